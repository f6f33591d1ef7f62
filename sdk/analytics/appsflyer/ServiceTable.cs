using Corvanta.HalvixSDK.Appsflyer;
using Corvanta.HalvixSDK.Core;

// This module's services in declaration order (see ServiceTypesAttribute).
[assembly: ServiceTypes(
    typeof(AppsflyerService),
    typeof(AppsflyerAndroidService),
    typeof(AppsflyerIosService),
    typeof(AppsflyerEditorService),
    typeof(AppsflyerMacService),
    typeof(AppsflyerWindowsService))]
