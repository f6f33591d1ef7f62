using Corvanta.HalvixSDK.Core;
using Corvanta.HalvixSDK.Ironsrc;

// The ad units are created before the service that starts the network (see ServiceTypesAttribute).
[assembly: ServiceTypes(
    typeof(IronSourceInterstitial),
    typeof(IronSourceRewardedVideo),
    typeof(IronsourceBanner),
    typeof(IronSourceService))]
