/*
 * Registers the print-only editor variant for the macOS editor; its behaviour is all inherited.
 */
using Corvanta.HalvixSDK.Core;
using Engine;

namespace Corvanta.HalvixSDK.Appsflyer;

[InjectService(Package = "CrvAppsflyers", TargetPlatform = RuntimePlatform.OSXEditor, IsMonobehavior = true)]
public class AppsflyerMacService : AppsflyerEditorService
{
}
