/*
 * Pins down the order in which components receive their lifecycle calls and when scene changes
 * take effect. Probe writes each call it receives to a static list, and the tests create, activate
 * or destroy objects, step the host and compare that list. Awake and OnEnable come at once when a
 * component is added to an active object, while Start and the updates wait for a frame. Destroying
 * an object and LoadScene both take effect at the end of a frame.
 */
using Engine.Testing;

namespace Engine.Tests.Scene;

[Collection("Engine")]
public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    private sealed class Probe : Component
    {
        /// <summary>
        /// Shared by all probes and kept between tests, so each test that reads it clears it first.
        /// </summary>
        public static readonly List<string> Calls = new();
        /// <summary>
        /// Set after AddComponent has returned, so the Awake and OnEnable calls made during adding
        /// are noted without the prefix.
        /// </summary>
        public string Tag = "";
        private void Note(string what) => Calls.Add(Tag + what);
        protected internal override void Awake() => Note("Awake");
        protected internal override void OnEnable() => Note("OnEnable");
        protected internal override void Start() => Note("Start");
        protected internal override void Update() => Note("Update");
        protected internal override void LateUpdate() => Note("LateUpdate");
        protected internal override void OnDisable() => Note("OnDisable");
        protected internal override void OnDestroy() => Note("OnDestroy");
    }

    [Fact]
    public void Lifecycle_runs_in_order_and_destroy_waits_for_the_end_of_the_frame()
    {
        Probe.Calls.Clear();
        var go = new GameObject("a");
        go.AddComponent<Probe>();
        Assert.Equal(new[] { "Awake", "OnEnable" }, Probe.Calls);
        _host.Step();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate" }, Probe.Calls);

        Probe.Calls.Clear();
        var killer = go.AddComponent<Killer>();
        killer.Target = go;
        _host.Step(); // killer starts this frame; its Update schedules the destroy
        // The probe still gets its LateUpdate after the destroy was requested. OnDisable and
        // OnDestroy follow when the frame ends, in that order. Start is missing because it ran in
        // the earlier step.
        Assert.Equal(new[] { "Update", "LateUpdate", "OnDisable", "OnDestroy" }, Probe.Calls);
        Assert.True(go.IsDestroyed);
    }

    private sealed class Killer : Component
    {
        public GameObject? Target;
        protected internal override void Update()
        {
            GameObject.Destroy(Target);
            Assert.False(Target!.IsDestroyed); // still alive until the frame ends
        }
    }

    [Fact]
    public void Component_added_during_a_frame_starts_on_the_next_one()
    {
        Probe.Calls.Clear();
        var host = new GameObject("host").AddComponent<Adder>();
        _host.Step(); // Adder.Update adds a probe
        // The probe arrived in the middle of the frame, so it wakes at once but gets no Start or
        // Update until the next step.
        Assert.Equal(new[] { "Awake", "OnEnable" }, Probe.Calls);
        _host.Step();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate" }, Probe.Calls);
        Assert.NotNull(host);
    }

    private sealed class Adder : Component
    {
        /// <summary>
        /// Limits the adder to one probe. Without it the second step would add another, and its
        /// Awake and OnEnable would spoil the expected list.
        /// </summary>
        private bool _done;
        protected internal override void Update()
        {
            if (_done) return;
            _done = true;
            GameObject.AddComponent<Probe>();
        }
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_reactivating_wakes_them()
    {
        Probe.Calls.Clear();
        var parent = new GameObject("p");
        var child = new GameObject("c", parent.Transform);
        child.AddComponent<Probe>().Tag = "c.";
        _host.Step();
        // Drops the start-up calls, so the lists below hold only what switching the parent causes.
        Probe.Calls.Clear();
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        _host.Step();
        // The step run while the parent was inactive adds nothing: no Update reaches a child below
        // an inactive parent.
        Assert.Equal(new[] { "c.OnDisable" }, Probe.Calls);
        parent.SetActive(true);
        _host.Step();
        // Waking again brings OnEnable but no second Awake or Start; those come once in a
        // component's life.
        Assert.Equal(new[] { "c.OnDisable", "c.OnEnable", "c.Update", "c.LateUpdate" }, Probe.Calls);
    }

    [Fact]
    public void Inactive_object_wakes_only_when_activated()
    {
        Probe.Calls.Clear();
        var go = new GameObject("x");
        go.SetActive(false);
        go.AddComponent<Probe>();
        _host.Step();
        Assert.Empty(Probe.Calls);
        go.SetActive(true);
        // Both calls happen inside SetActive itself, with no step in between. Awake had been held
        // back since the component was added.
        Assert.Equal(new[] { "Awake", "OnEnable" }, Probe.Calls);
    }

    private sealed class Marker : Component { public string Id = ""; }

    /// <summary>
    /// The order tells the search apart from a breadth-first one, which would list b before a1.
    /// Object a2 is the only inactive one, so it alone depends on the flag.
    /// </summary>
    [Theory]
    [InlineData(false, "root,a,a1,b")]
    [InlineData(true, "root,a,a1,a2,b")]
    public void Component_search_is_depth_first_parent_before_children(bool includeInactive, string expected)
    {
        GameObject Make(string id, Transform? parent)
        {
            var go = new GameObject(id, parent);
            go.AddComponent<Marker>().Id = id;
            return go;
        }
        var root = Make("root", null);
        var a = Make("a", root.Transform);
        Make("a1", a.Transform);
        Make("a2", a.Transform).SetActive(false);
        Make("b", root.Transform);
        var ids = root.GetComponentsInChildren<Marker>(includeInactive).Select(m => m.Id);
        Assert.Equal(expected, string.Join(",", ids));
        // The search includes the object it starts from, so the root finds its own marker first.
        Assert.Equal("root", root.GetComponentInChildren<Marker>()!.Id);
    }

    [Fact]
    public void Scene_load_keeps_persistent_objects_and_replaces_the_rest()
    {
        // The first scene makes one ordinary object and one marked to outlive a scene change, so
        // the next load has to treat the two differently.
        SceneManager.Register(0, "first", () => { new GameObject("temp"); GameObject.DontDestroyOnLoad(new GameObject("keeper")); });
        SceneManager.Register(1, "second", () => new GameObject("fresh"));
        // LoadSceneNow takes effect immediately, so temp exists by the next line. LoadScene only
        // requests the change, which the step below carries out.
        SceneManager.LoadSceneNow(0);
        SceneManager.LoadScene(1);
        Assert.NotNull(GameObject.Find("temp")); // loads at the end of the frame
        _host.Step();
        Assert.Null(GameObject.Find("temp"));
        Assert.NotNull(GameObject.Find("keeper"));
        Assert.NotNull(GameObject.Find("fresh"));
        Assert.Equal(1, SceneManager.ActiveScene.BuildIndex);
    }
}
