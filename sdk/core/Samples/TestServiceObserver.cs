/*
 * Subscribes to the registry in Start and logs the status of stateful services it is told about,
 * ignoring other objects.
 */
using Corvanta.HalvixSDK.Core;
using Engine;

namespace Corvanta.HalvixSDK.Samples;

/// <summary>Status monitor: logs "ClassName: Status" for every stateful service, at subscription and on each change.</summary>
public class TestServiceObserver : Component, IServiceObserver
{
    private bool _subscribed;

    protected override void Start()
    {
        Bootstrap.Subscribe(this);
        // Remembers whether a registry existed, so OnDestroy unsubscribes only in that case.
        _subscribed = Bootstrap.Instance != null;
    }

    protected override void OnDestroy()
    {
        if (_subscribed) Bootstrap.Unsubscribe(this);
        _subscribed = false;
    }

    public void OnServiceUpdate(object sender)
    {
        if (sender is not IStatefulService stateful) return;
        var log = Bootstrap.GetService<IDebug>();
        // A GetStatus that throws is logged as an error here instead of passing the exception to
        // the notifying caller.
        try
        {
            log?.WriteLog(sender.GetType().Name + ": " + stateful.GetStatus(), LogLevel.Log);
        }
        catch (Exception e)
        {
            log?.WriteLog(e.Message, LogLevel.Error);
        }
    }
}
