using Corvanta.HalvixSDK.Core;
using Engine;
using FirebaseDesktop;

namespace Corvanta.HalvixSDK.Firebase;

/// <summary>
/// Asks the Firebase SDK to check its dependencies at start-up and remembers the answer, which arrives on a later
/// frame through the registry's main-thread queue.
/// </summary>
[InjectService(Package = "CrvFirebase_Dotnet4", IsMonobehavior = true), StartupService]
public class GoogleServiceChecker : Component, IStartup
{
    static GoogleServiceChecker() => Runtime.Resetting += FirebaseApp.Reset;

    /// <summary>The SDK's local store, under the user data folder.</summary>
    public static string DataFolder => Path.Combine(Application.PersistentDataPath, "analytics", "firebase");

    public DependencyStatus DependencyStatus { get; private set; } = DependencyStatus.UnavailableOther;

    public bool IsFinishedChecking { get; private set; }

    public void Startup()
    {
        FirebaseApp.DataFolder = DataFolder;
        var queue = Bootstrap.GetService<DoOnMainThread>();
        if (queue != null) FirebaseApp.MainThreadDispatcher = queue.QueueOnMainThread;
        FirebaseApp.CheckAndFixDependenciesAsync().ContinueWithOnMainThread(task =>
        {
            DependencyStatus = task.IsCompletedSuccessfully ? task.Result : DependencyStatus.UnavailableOther;
            IsFinishedChecking = true;
            if (DependencyStatus != DependencyStatus.Available)
                Bootstrap.GetService<IDebug>()?.WriteLog("Could not resolve all Firebase dependencies: " + DependencyStatus, LogLevel.Error);
        });
    }
}
