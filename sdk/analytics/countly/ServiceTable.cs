using Corvanta.HalvixSDK.Core;
using Corvanta.HalvixSDK.Countly;

// This module's services in declaration order (see ServiceTypesAttribute).
[assembly: ServiceTypes(typeof(CountlyService))]
