/*
 * Checks when trigger enter and exit callbacks reach components, and how a box collider works out
 * its world bounds. The Box helper builds an object holding a collider and a Probe, which records
 * its callbacks as strings in the order they come. A test then moves, disables or destroys the
 * objects, advances the HeadlessHost by one or more frames and compares the recorded lists. The
 * frames must run before a list is checked, while the world-box test reads Bounds without
 * stepping.
 */
using System.Numerics;
using Engine.MathUtil;
using Engine.Physics;
using Engine.Testing;

namespace Engine.Tests.Physics;

/// <summary>
/// xUnit does not run tests of one collection in parallel. The engine keeps its state in statics
/// such as TriggerSystem, so two tests running at once would disturb each other.
/// </summary>
[Collection("Engine")]
public sealed class TriggerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own host
    /// and disposes it at the end.
    /// </summary>
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    private sealed class Probe : Component
    {
        public readonly List<string> Events = new();
        protected internal override void OnTriggerEnter(Component other) => Events.Add($"enter {other.Name}");
        protected internal override void OnTriggerExit(Component other) => Events.Add($"exit {other.Name}");
    }

    /// <summary>
    /// Size is the full edge length: a box of size 4 at the origin reaches from -2 to 2 on each
    /// axis. The probe sits on the same object as the collider, which is how it hears that
    /// collider's events.
    /// </summary>
    private static (BoxCollider Collider, Probe Probe) Box(string name, Vector3 at, bool trigger, float size = 1f)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        var c = go.AddComponent<BoxCollider>();
        c.IsTrigger = trigger;
        c.Size = new Vector3(size);
        return (c, go.AddComponent<Probe>());
    }

    [Fact]
    public void Overlap_enters_once_stays_silent_and_exits_once_on_both_sides()
    {
        var (zone, zoneProbe) = Box("zone", Vector3.Zero, trigger: true, size: 4);
        // At z = 10 with size 1 the enemy spans 9.5 to 10.5, well outside the zone's -2 to 2, so
        // the first step must record nothing.
        var (enemy, enemyProbe) = Box("enemy", new Vector3(0, 0, 10), trigger: false);
        _host.Step();
        Assert.Empty(zoneProbe.Events);
        enemy.Transform.Position = new Vector3(0, 0, 1);
        // The enemy now spans z 0.5 to 1.5, inside the zone. Five frames of unbroken overlap must
        // still give a single enter, so an event repeated per frame would fail here.
        _host.StepFrames(5);
        Assert.Equal(new[] { "enter enemy" }, zoneProbe.Events);
        Assert.Equal(new[] { "enter zone" }, enemyProbe.Events);
        Assert.True(TriggerSystem.AreTouching(zone, enemy));
        enemy.Transform.Position = new Vector3(0, 0, 10);
        _host.StepFrames(3);
        Assert.Equal(new[] { "enter enemy", "exit enemy" }, zoneProbe.Events);
        Assert.Equal(new[] { "enter zone", "exit zone" }, enemyProbe.Events);
        // The pair must also leave the system's own bookkeeping, not just send its exit events.
        Assert.Equal(0, TriggerSystem.TouchingCount);
    }

    [Fact]
    public void Destroying_one_side_sends_exit_to_the_other_only()
    {
        var (_, zoneProbe) = Box("zone", Vector3.Zero, trigger: true, size: 4);
        var (enemy, enemyProbe) = Box("enemy", Vector3.Zero, trigger: false);
        _host.Step();
        GameObject.Destroy(enemy.GameObject);
        _host.StepFrames(3);
        Assert.Equal(new[] { "enter enemy", "exit enemy" }, zoneProbe.Events);
        // The destroyed object's probe keeps its enter and gets no exit; the surviving zone is the
        // one told.
        Assert.Equal(new[] { "enter zone" }, enemyProbe.Events);
    }

    [Fact]
    public void Disabling_a_collider_or_deactivating_its_object_exits_and_enabling_enters_again()
    {
        var (_, zoneProbe) = Box("zone", Vector3.Zero, trigger: true, size: 4);
        var (enemy, enemyProbe) = Box("enemy", Vector3.Zero, trigger: false);
        _host.Step();
        // Disabling the collider leaves the object active, so the enemy's own probe still hears
        // this exit and the enter after it. SetActive(false) further down silences that probe as
        // well.
        enemy.Enabled = false;
        _host.Step();
        enemy.Enabled = true;
        _host.Step();
        enemy.GameObject.SetActive(false);
        _host.Step();
        Assert.Equal(new[] { "enter enemy", "exit enemy", "enter enemy", "exit enemy" }, zoneProbe.Events);
        // The deactivated object's own components hear nothing while inactive.
        Assert.Equal(new[] { "enter zone", "exit zone", "enter zone" }, enemyProbe.Events);
    }

    /// <summary>
    /// In the first two rows b has size 1 and spans x 0.5 to 1.5, overlapping a's -1 to 1, so only
    /// the trigger flags or the layer rule can keep the pair silent. In the last row b has size 2
    /// and spans 1 to 3, meeting a exactly at x = 1: zero depth does not count as touching.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0, 0, 1f)]   // two solid colliders: no trigger events
    [InlineData(true, false, 3, 5, 1f)]    // layers told to ignore each other
    [InlineData(true, true, 0, 0, 2f)]     // boxes that only share a face
    public void Pairs_that_never_touch(bool aTrigger, bool bTrigger, int layerA, int layerB, float distance)
    {
        TriggerSystem.IgnoreLayerCollision(3, 5);
        var (a, aProbe) = Box("a", Vector3.Zero, aTrigger, size: 2);
        var (b, _) = Box("b", new Vector3(distance, 0, 0), bTrigger, size: distance == 1f ? 1 : 2);
        // Layers are assigned after the boxes exist but before the first step, so the pair is
        // first examined with its final layers.
        a.GameObject.Layer = layerA;
        b.GameObject.Layer = layerB;
        _host.StepFrames(2);
        Assert.Empty(aProbe.Events);
    }

    [Fact]
    public void Two_colliders_on_one_object_do_not_touch_each_other()
    {
        var (a, probe) = Box("a", Vector3.Zero, trigger: true);
        // The second collider shares the object with a trigger, so the pair would qualify if
        // colliders of one object were not skipped.
        a.GameObject.AddComponent<BoxCollider>();
        _host.StepFrames(2);
        Assert.Empty(probe.Events);
    }

    [Fact]
    public void World_box_follows_parent_scale_offset_and_encloses_rotation()
    {
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.LocalScale = new Vector3(2);
        var child = new GameObject("child", parent.Transform);
        child.Transform.LocalRotation = Mathf.FromEuler(0, 0, 90);
        var c = child.AddComponent<BoxCollider>();
        c.Center = new Vector3(1, 0, 0);
        c.Size = new Vector3(1, 2, 1);
        var b = c.Bounds;
        // Local x turns to world y; scale 2 doubles both the offset and the size.
        Assert.Equal(10f, b.Center.X, 4);
        Assert.Equal(2f, b.Center.Y, 4);
        // The size (1, 2, 1) doubles to (2, 4, 2), and the quarter turn swaps x and y to (4, 2,
        // 2). Extents are half of that: (2, 1, 1). The centre offset (1, 0, 0) becomes (0, 2, 0)
        // and is added to the parent's (10, 0, 0).
        Assert.Equal(2f, b.Extents.X, 4);
        Assert.Equal(1f, b.Extents.Y, 4);
        Assert.Equal(1f, b.Extents.Z, 4);
    }
}
