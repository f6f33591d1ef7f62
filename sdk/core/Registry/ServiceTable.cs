using Corvanta.HalvixSDK.Core;
using Corvanta.HalvixSDK.Core.AdUnits;
using Corvanta.HalvixSDK.Core.Analytics;

// This module's services in declaration order (see ServiceTypesAttribute).
[assembly: ServiceTypes(
    typeof(Development),
    typeof(DoOnMainThread),
    typeof(ConfigurationService),
    typeof(EngagmentAnalytics),
    typeof(AdsContext))]
