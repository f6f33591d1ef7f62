/*
 * Registers the attribution back-end for Android, where the inherited phone start-up runs and
 * conversions are logged as af_android_conversion.
 */
using Corvanta.HalvixSDK.Core;
using Engine;

namespace Corvanta.HalvixSDK.Appsflyer;

[InjectService(Package = "CrvAppsflyers", TargetPlatform = RuntimePlatform.Android, GameObjectName = "AppsFlyerObject", IsMonobehavior = true)]
public class AppsflyerAndroidService : AppsflyerDeviceService
{
    protected override string ConversionEvent => "af_android_conversion";
}
