/*
 * Tests how observers hear about services: a replay of everything registered on subscribing, then
 * a broadcast for each update. The plain Observer writes its name and the service's class into a
 * list shared by the test, which shows who was told and in what order. StatusWatcher covers the
 * component form, which subscribes by itself.
 */
using Corvanta.Core.Tests.Fakes;
using Corvanta.HalvixSDK.Core;
using Engine;

namespace Corvanta.Core.Tests;

[Collection("Engine")]
public sealed class ObserverTests : IDisposable
{
    private readonly RegistryHost _r = new();
    public void Dispose() => _r.Dispose();

    private sealed class Observer(string name, List<string> calls, bool throws = false) : IServiceObserver
    {
        public void OnServiceUpdate(object service)
        {
            // Recorded before the throw, so a failing observer still shows that it was told.
            calls.Add(name + ":" + service.GetType().Name);
            if (throws) throw new InvalidOperationException(name + " broke");
        }
    }

    [Fact]
    public void A_late_subscriber_hears_of_every_registered_object_including_the_registry_even_if_it_throws()
    {
        RegistryHost.UseModules(RegistryHost.Core);
        var registry = _r.Start();
        var calls = new List<string>();
        Bootstrap.Subscribe(new Observer("o", calls, throws: true));

        // One throwing call must not end the replay: the observer fails on each service and still
        // gets the whole list, in registration order.
        Assert.Equal(registry.Services.Select(s => "o:" + s.GetType().Name), calls);
        Assert.Equal("o:Bootstrap", calls[^1]);
        Assert.Empty(_r.Lines(LogType.Error)); // replay failures are ignored silently
    }

    [Fact]
    public void A_broadcast_reaches_every_observer_in_order_and_logs_the_one_that_throws()
    {
        RegistryHost.UseModules(RegistryHost.Core, ServiceModule.FromTypes("Corvanta.Test", typeof(SlowService)));
        var registry = _r.Start();
        var calls = new List<string>();
        // Given a list of its own, which keeps its replay out of the calls under test.
        var a = new Observer("a", new List<string>());
        Bootstrap.Subscribe(a);
        Bootstrap.Subscribe(new Observer("b", calls, throws: true));
        var c = new Observer("c", calls);
        Bootstrap.Subscribe(c);
        Bootstrap.Subscribe(c); // twice: told twice
        Bootstrap.Unsubscribe(a);
        Bootstrap.Unsubscribe(new Observer("never subscribed", calls));
        // Each Subscribe replayed all services into this list; only the broadcast below should
        // remain.
        calls.Clear();

        registry.OnServiceUpdate(registry.GetRequiredService<SlowService>()!);

        // The exception from b must not keep c from being told, and c hears twice because it was
        // subscribed twice.
        Assert.Equal(new[] { "b:SlowService", "c:SlowService", "c:SlowService" }, calls);
        Assert.Equal(new[] { "b broke" }, _r.Lines(LogType.Error));
        // That is b once and c twice: a was removed, and removing an observer that was never there
        // changed nothing.
        Assert.Equal(3, registry.ServiceObservers.Count);
    }

    private sealed class StatusWatcher : ServiceObserver
    {
        public readonly List<object> Seen = new();
        public override void OnServiceUpdate(object service) => Seen.Add(service);
    }

    [Fact]
    public void A_service_observer_component_is_subscribed_from_creation_to_destruction()
    {
        var registry = _r.Start();
        var watcher = GameObject.Create<StatusWatcher>("watcher");
        Assert.Contains(watcher, registry.ServiceObservers);
        // Creating the component was enough to subscribe it and to replay every service.
        Assert.Equal(registry.Services.Count, watcher.Seen.Count);

        GameObject.Destroy(watcher.GameObject);
        // Destruction is carried out by the frame loop, so the list is checked only after a step.
        _r.Host.Step();
        Assert.DoesNotContain(watcher, registry.ServiceObservers);
    }
}
