/*
 * Checks which instance Singleton<T> keeps when a second one appears, with a small Manager type as
 * the subject. Make sets the persistence flag while the object is inactive and then activates it,
 * so the flag is in place when the instance registers. A host step runs a frame before the asserts
 * that depend on destruction.
 */
using Engine;
using Engine.Testing;
using Game.Core;

namespace Game.Tests.Core;

[Collection("Game")]
public sealed class SingletonTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A type of its own gives these tests their own Singleton&lt;Manager&gt;, apart from the
    /// game's singletons.
    /// </summary>
    private sealed class Manager : Singleton<Manager> { }

    private static Manager Make(string name, bool persistent)
    {
        var go = new GameObject(name);
        go.SetActive(false); // set the editor value before the creation step runs
        var m = go.AddComponent<Manager>();
        m.IsPersistant = persistent;
        go.SetActive(true);
        return m;
    }

    [Fact]
    public void A_second_persistent_instance_destroys_its_own_object_and_the_first_stays()
    {
        var first = Make("first", persistent: true);
        var second = Make("second", persistent: true);
        _host.Step();
        Assert.Same(first, Manager.Instance);
        Assert.True(second.GameObject.IsDestroyed);
        Assert.True(first.GameObject.Scene.IsPersistentRoot);
    }

    [Fact]
    public void A_later_non_persistent_instance_replaces_the_registered_one()
    {
        var first = Make("first", persistent: true);
        var second = Make("second", persistent: false);
        _host.Step();
        Assert.Same(second, Manager.Instance);
        Assert.False(first.GameObject.IsDestroyed);
        Assert.False(second.GameObject.Scene.IsPersistentRoot);
    }

    [Fact]
    public void A_persistent_instance_registers_when_the_earlier_one_is_gone()
    {
        var first = Make("first", persistent: true);
        GameObject.Destroy(first.GameObject);
        // The step runs a frame after Destroy, so the first instance is gone before the second is
        // activated.
        _host.Step();
        var second = Make("second", persistent: true);
        Assert.Same(second, Manager.Instance);
    }
}
