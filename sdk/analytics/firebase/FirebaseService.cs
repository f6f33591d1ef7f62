using Corvanta.HalvixSDK.Core;
using Engine;
using FirebaseDesktop;

namespace Corvanta.HalvixSDK.Firebase;

/// <summary>
/// Base of the Firebase services: at start-up it waits, frame by frame, for the dependency checker's answer, then
/// enables the service or marks it unavailable, and tells the registry's observers.
/// </summary>
public abstract class FirebaseService : Component, IStatefulService, IStartup
{
    public ServiceStatus ServiceStatus { get; protected set; } = ServiceStatus.None;

    public abstract bool Enable { get; set; }

    public ServiceStatus GetStatus() => ServiceStatus;

    public virtual void Startup() => _ = WaitForDependencies();

    private async GameTask WaitForDependencies()
    {
        var checker = Bootstrap.Instance!.GetRequiredService<GoogleServiceChecker>();
        if (checker == null)
        {
            // Only possible when the checker's class is left out of the build: nothing will ever answer.
            Debug.LogError("[Firebase Analytics]: no dependency checker is registered, so the service cannot start.");
            ServiceStatus = ServiceStatus.Unvailable;
            Bootstrap.Instance.OnServiceUpdate(this);
            return;
        }
        while (!checker.IsFinishedChecking) await WaitFrames(1);
        Debug.Log("[Firebase Analytics]: " + checker.DependencyStatus);
        if (checker.DependencyStatus != DependencyStatus.Available)
        {
            ServiceStatus = ServiceStatus.Unvailable;
        }
        else
        {
            Enable = true;
            ServiceStatus = ServiceStatus.Available;
        }
        Bootstrap.Instance.OnServiceUpdate(this);
    }
}
