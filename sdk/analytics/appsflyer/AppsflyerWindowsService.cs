/*
 * Registers the print-only editor variant for the Windows editor; its behaviour is all inherited.
 */
using Corvanta.HalvixSDK.Core;
using Engine;

namespace Corvanta.HalvixSDK.Appsflyer;

[InjectService(Package = "CrvAppsflyers", TargetPlatform = RuntimePlatform.WindowsEditor, IsMonobehavior = true)]
public class AppsflyerWindowsService : AppsflyerEditorService
{
}
