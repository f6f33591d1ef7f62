using Engine;

namespace Corvanta.HalvixSDK.Core;

/// <summary>A component that is subscribed to the registry from its creation until its destruction.</summary>
public abstract class ServiceObserver : Component, IServiceObserver
{
    public abstract void OnServiceUpdate(object service);

    protected override void Awake() => Bootstrap.Subscribe(this);

    protected override void OnDestroy() => Bootstrap.Unsubscribe(this);
}
