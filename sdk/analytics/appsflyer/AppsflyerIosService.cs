/*
 * Registers the attribution back-end for iOS, where the inherited phone start-up runs and
 * conversions are logged as af_ios_conversion.
 */
using Corvanta.HalvixSDK.Core;
using Engine;

namespace Corvanta.HalvixSDK.Appsflyer;

[InjectService(Package = "CrvAppsflyers", TargetPlatform = RuntimePlatform.IPhonePlayer, GameObjectName = "AppsFlyerObject", IsMonobehavior = true)]
public class AppsflyerIosService : AppsflyerDeviceService
{
    protected override string ConversionEvent => "af_ios_conversion";
}
