/*
 * Pins down the order of component callbacks from creation to destruction. Recorder writes the
 * name of each callback it gets into one list, and its OnUpdate hook lets a test act in the middle
 * of a frame, for instance to spawn, destroy or throw. Awake and OnEnable come at once when a
 * component is added to an active object, while Start waits for the next frame. Tests that care
 * about later behaviour run one frame and clear the list first, so their expected sequences leave
 * out the start-up calls.
 */
using Cellblock.Testing;

namespace Cellblock.Engine.Tests.Core;

public sealed class LifecycleTests
{
    private sealed class Recorder : Component
    {
        public List<string> Calls { get; } = [];

        public Action<Recorder>? OnUpdate { get; set; }

        protected internal override void Awake() => Calls.Add("Awake");

        protected internal override void OnEnable() => Calls.Add("OnEnable");

        protected internal override void Start() => Calls.Add("Start");

        protected internal override void Update()
        {
            Calls.Add("Update");
            // Called after the entry is added, so "Update" is logged even when the hook destroys
            // the object or throws.
            OnUpdate?.Invoke(this);
        }

        protected internal override void LateUpdate() => Calls.Add("LateUpdate");

        protected internal override void OnDisable() => Calls.Add("OnDisable");

        protected internal override void OnDestroy() => Calls.Add("OnDestroy");
    }

    [Fact]
    public void Start_runs_before_the_first_update_and_late_update_follows()
    {
        var host = new TestHost();
        var r = host.World.Create("a").AddComponent<Recorder>();
        Assert.Equal(["Awake", "OnEnable"], r.Calls);

        host.RunFrames(2);

        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate", "Update", "LateUpdate"], r.Calls);
    }

    [Fact]
    public void Objects_made_during_update_start_on_the_next_frame()
    {
        var host = new TestHost();
        Recorder? spawned = null;
        var spawner = host.World.Create("spawner").AddComponent<Recorder>();
        spawner.OnUpdate = s =>
        {
            // The hook runs in both frames; the null check keeps the spawner from making a second
            // child, which would replace the one under test.
            if (spawned is null)
            {
                spawned = s.World.Create("child").AddComponent<Recorder>();
            }
        };

        host.RunFrames(1);
        // The child was created while frame 1 was updating, so it is awake and enabled but gets
        // neither Start, Update nor LateUpdate in that frame.
        Assert.Equal(["Awake", "OnEnable"], spawned!.Calls);

        host.RunFrames(1);
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate"], spawned.Calls);
    }

    [Fact]
    public void Destroyed_object_gets_no_further_call_and_is_removed_at_end_of_frame()
    {
        var host = new TestHost();
        var parent = host.World.Create("parent");
        var r = parent.AddComponent<Recorder>();
        var child = host.World.Create("child", parent.Transform).AddComponent<Recorder>();
        host.RunFrames(1);
        r.Calls.Clear();
        child.Calls.Clear();

        // The parent destroys itself during its own Update. The child has not been updated yet at
        // that point, so it goes straight to OnDisable and OnDestroy, and neither gets LateUpdate.
        r.OnUpdate = self => self.GameObject.Destroy();
        host.RunFrames(1);

        Assert.Equal(["Update", "OnDisable", "OnDestroy"], r.Calls);
        Assert.Equal(["OnDisable", "OnDestroy"], child.Calls);
        Assert.DoesNotContain(parent, host.World.RootObjects);
        Assert.Throws<ObjectDestroyedException>(() => r.GetComponent<Recorder>());

        // Two more frames show that the destroyed component has left the update lists for good.
        host.RunFrames(2);
        Assert.Equal(["Update", "OnDisable", "OnDestroy"], r.Calls);
    }

    [Fact]
    public void Construct_scope_defers_awake_until_authored_values_are_set()
    {
        var host = new TestHost();
        var seen = new List<string>();
        using (host.World.Construct())
        {
            var go = host.World.Create("a");
            var r = go.AddComponent<Recorder>();
            r.Calls.Add("configured");
            // Keeps a reference to the list, not a copy, so the calls made when the scope closes
            // appear in it too.
            seen = r.Calls;
        }

        Assert.Equal(["configured", "Awake", "OnEnable"], seen);
    }

    [Fact]
    public void Deactivation_disables_and_reactivation_enables_without_a_second_awake()
    {
        var host = new TestHost();
        var go = host.World.Create("a");
        var r = go.AddComponent<Recorder>();
        host.RunFrames(1);
        r.Calls.Clear();

        // OnDisable and OnEnable follow the two switches. The frame run while the object is off
        // adds no Update, and coming back repeats neither Awake nor Start.
        go.SetActive(false);
        host.RunFrames(1);
        go.SetActive(true);
        host.RunFrames(1);

        Assert.Equal(["OnDisable", "OnEnable", "Update", "LateUpdate"], r.Calls);
    }

    [Fact]
    public void A_throwing_update_is_reported_and_the_frame_goes_on()
    {
        var host = new TestHost { AllowExceptions = true };
        var bad = host.World.Create("bad").AddComponent<Recorder>();
        var good = host.World.Create("good").AddComponent<Recorder>();
        bad.OnUpdate = _ => throw new InvalidOperationException("boom");

        host.RunFrames(1);

        // LateUpdate is the last call of the frame, so seeing it on the other component shows that
        // the frame ran to its end. One throw in one frame leaves one entry in Exceptions.
        Assert.Contains("LateUpdate", good.Calls);
        Assert.Single(host.Exceptions);
    }
}
