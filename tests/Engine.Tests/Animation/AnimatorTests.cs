/*
 * Exercises the animator's playback on a small controller built in code: cross-fades, triggers,
 * state ends, events, rebinding and the choice of clock. Tests issue commands, let the host run
 * frames of 1/60 s, then read the state back. Most states last one second at speed 1, so
 * normalised time equals elapsed seconds and the expected numbers can be worked out by hand.
 */
using Cellblock.Engine.Animation;
using Cellblock.Testing;

namespace Cellblock.Engine.Tests.Animation;

public sealed class AnimatorTests
{
    /// <summary>
    /// Notes the normalised time at which each event arrives. Source must be set, or each entry is
    /// -1.
    /// </summary>
    private sealed class Strikes : Component
    {
        public List<float> At { get; } = [];

        public Animator? Source { get; set; }

        // Private on purpose: events reach non-public methods too.
        private void HitEnemy() => At.Add(Source?.GetCurrentStateInfo(0).NormalizedTime ?? -1);
    }

    /// <summary>
    /// Counts calls only; two of these on one object show that an event reaches every component
    /// that has the method.
    /// </summary>
    private sealed class Listener : Component
    {
        public int Calls { get; private set; }

        public void HitEnemy() => Calls++;
    }

    /// <summary>
    /// The lengths and speeds here are what the expected values below are worked out from, so
    /// changing one shifts several tests. The base layer has a looping state with an event at a
    /// quarter of its cycle, a state that simply ends, and one that leads on to Run; the second
    /// layer starts at weight 0.
    /// </summary>
    private static AnimatorController Guard() => new(
        "TestGuard",
        [
            new AnimatorLayer("Base", 1, "Run",
            [
                new AnimatorState("Run", 1f, true, 1, []),
                new AnimatorState("Hit", 1f, true, 1, [new AnimatorEvent(0.25f, "HitEnemy")]),
                new AnimatorState("Fall", 0.5f, false, 1, []),
                new AnimatorState("StandingUp", 0.5f, false, 2, [], "Run"),
            ]),
            new AnimatorLayer("Mood", 0, "Idle",
            [
                new AnimatorState("Idle", 2f, true, 1, []),
                new AnimatorState("Angry", 1f, true, 1, []),
            ]),
        ],
        [new AnimatorTrigger("Repulse", 1, "Angry")],
        [new AnimatorFloat("Rotation", 0.5f)]);

    private static (TestHost Host, Animator Anim) Make()
    {
        var host = new TestHost();
        var anim = host.World.Create("guard").AddComponent<Animator>(a => a.Controller = Guard());
        return (host, anim);
    }

    [Fact]
    public void A_cross_fade_keeps_the_old_state_current_for_its_duration_while_both_advance()
    {
        var (host, anim) = Make();
        host.RunFrames(6);

        // Fades over 0.5 s on layer 0, with Hit entered at 0.1. After 15 frames (0.25 s) Hit
        // stands at 0.1 + 0.25 = 0.35 and the blend at 0.25 / 0.5 = 0.5; after 30 frames the fade
        // is over and Hit is at 0.6.
        anim.CrossFade("Hit", 0.5f, 0, 0.1f);
        host.RunFrames(15); // 0.25 s

        Assert.True(anim.IsInTransition(0));
        Assert.True(anim.GetCurrentStateInfo(0).IsName("Run"));
        Assert.Equal(0.35f, anim.GetNextStateInfo(0).NormalizedTime, 3);
        var pose = anim.GetLayerPose(0);
        Assert.Equal(("Run", "Hit", 0.5f), (pose.State, pose.NextState, pose.Blend));

        host.RunFrames(15);

        Assert.False(anim.IsInTransition(0));
        Assert.Equal("Hit", anim.GetCurrentStateInfo(0).Name);
        Assert.Equal(0.6f, anim.GetCurrentStateInfo(0).NormalizedTime, 3);
    }

    [Fact]
    public void A_trigger_moves_its_layer_at_the_next_evaluation_and_is_consumed()
    {
        var (host, anim) = Make();
        anim.SetTrigger("Repulse");
        Assert.Equal("Idle", anim.GetCurrentStateInfo(1).Name);

        host.RunFrames(1);
        Assert.Equal("Angry", anim.GetCurrentStateInfo(1).Name);
        Assert.Equal("Run", anim.GetCurrentStateInfo(0).Name);

        // If the trigger were still set, it would pull the layer back to Angry within these two
        // frames.
        anim.Play("Idle", 1);
        host.RunFrames(2);
        Assert.Equal("Idle", anim.GetCurrentStateInfo(1).Name);

        // Set and withdrawn with no frame between, so no evaluation ever sees the trigger.
        anim.SetTrigger("Repulse");
        anim.ResetTrigger("Repulse");
        host.RunFrames(1);
        Assert.Equal("Idle", anim.GetCurrentStateInfo(1).Name);
    }

    [Fact]
    public void A_non_looping_state_stops_at_one_or_moves_to_its_next_state()
    {
        var (host, anim) = Make();
        anim.Play("Fall");
        // Fall lasts 0.5 s, so a full second would take it to 2; the expected normalised time is
        // held at 1 because the state neither loops nor has a next state.
        host.Advance(1);
        Assert.Equal(new AnimatorStateInfo("Fall", 1f, 0.5f, false), anim.GetCurrentStateInfo(0));

        anim.Play("StandingUp"); // 0.5 s at speed 2: over after 0.25 s
        host.Advance(0.2);
        Assert.Equal("StandingUp", anim.GetCurrentStateInfo(0).Name);
        host.Advance(0.1);
        Assert.Equal("Run", anim.GetCurrentStateInfo(0).Name);
    }

    [Fact]
    public void A_looping_state_counts_cycles_in_its_normalised_time()
    {
        var (host, anim) = Make();
        // Run lasts one second, so the result is 2.25: whole cycles stay in the number instead of
        // wrapping to 0.25.
        host.Advance(2.25);
        Assert.Equal(2.25f, anim.GetCurrentStateInfo(0).NormalizedTime, 2);
    }

    [Fact]
    public void Events_fire_once_per_cycle_at_their_time_on_a_private_method_of_another_component()
    {
        var (host, anim) = Make();
        var strikes = anim.GameObject.AddComponent<Strikes>(s => s.Source = anim);
        anim.Play("Hit");

        // Events are due at 0.25, 1.25 and 2.25 s; the fourth, at 3.25 s, lies beyond the run, so
        // exactly three are expected.
        host.Advance(3.1);

        Assert.Equal(3, strikes.At.Count);
        for (var cycle = 0; cycle < 3; cycle++)
        {
            // Seen at the first frame whose time reaches cycle + 0.25.
            Assert.InRange(strikes.At[cycle], cycle + 0.25f, cycle + 0.25f + 1 / 60f + 1e-4f);
        }
    }

    /// <summary>
    /// One frame at speed 150 covers 150 / 60 = 2.5 cycles, and at speed 60 exactly one. The rows
    /// show that events skipped over within a frame are still delivered, one call for each cycle
    /// passed.
    /// </summary>
    [Theory]
    [InlineData(0f, 150f, 3)]   // 2.5 cycles in one frame: 0.25, 1.25 and 2.25
    [InlineData(0.25f, 60f, 2)] // starting on the event fires it, then once more at 1.25
    [InlineData(0.3f, 60f, 1)]  // 0.3 → 1.3: only 1.25
    public void Events_fire_for_every_cycle_a_frame_passes(float start, float speed, int expected)
    {
        var (host, anim) = Make();
        var listeners = new[] { anim.GameObject.AddComponent<Listener>(), anim.GameObject.AddComponent<Listener>() };
        anim.Play("Hit", 0, start);
        anim.Speed = speed;

        host.RunFrames(1);
        // With the speed at 0 the time stands still, and the further frames must not deliver an
        // event again.
        anim.Speed = 0;
        host.RunFrames(3);

        Assert.All(listeners, l => Assert.Equal(expected, l.Calls));
    }

    [Fact]
    public void Unknown_names_and_event_functions_are_harmless()
    {
        var host = new TestHost();
        var controller = new AnimatorController("NoReceiver", [new AnimatorLayer("Base", 1, "A", [new AnimatorState("A", 0.1f, true, 1, [new AnimatorEvent(0.5f, "Nobody")])])]);
        var anim = host.World.Create("x").AddComponent<Animator>(a => a.Controller = controller);

        anim.Play("Missing");
        anim.SetTrigger("Missing");
        anim.SetFloat("Missing", 1);
        // Ten frames are about 0.167 s, or 1.67 cycles of a 0.1 s state, so the event that nobody
        // handles comes due twice and must not raise an exception.
        host.RunFrames(10);

        Assert.Equal("A", anim.GetCurrentStateInfo(0).Name);
        Assert.Equal(0, anim.GetFloat("Missing"));
        Assert.Empty(host.Exceptions);
    }

    [Fact]
    public void Rebind_returns_states_weights_and_parameters_to_their_defaults()
    {
        var (host, anim) = Make();
        anim.Play("Hit");
        anim.Play("Angry", 1, 0.5f);
        anim.SetLayerWeight(1, 1);
        anim.SetFloat("Rotation", 0);
        host.RunFrames(5);

        // The assertions follow with no frame in between, so the reset has to take effect at once,
        // on both layers.
        anim.Rebind();

        Assert.Equal(new AnimatorStateInfo("Run", 0, 1, true), anim.GetCurrentStateInfo(0));
        Assert.Equal("Idle", anim.GetCurrentStateInfo(1).Name);
        Assert.Equal(0, anim.GetLayerWeight(1));
        Assert.Equal(0.5f, anim.GetFloat("Rotation"));
    }

    /// <summary>
    /// With the time scale at 0, half a second of frames moves the one-second Run state by 0 in
    /// scaled time and by 0.5 in unscaled time.
    /// </summary>
    [Theory]
    [InlineData(AnimatorUpdateMode.Normal, 0f)]
    [InlineData(AnimatorUpdateMode.UnscaledTime, 0.5f)]
    public void Update_mode_picks_scaled_or_unscaled_time(AnimatorUpdateMode mode, float expected)
    {
        var (host, anim) = Make();
        anim.UpdateMode = mode;
        host.World.Time.TimeScale = 0;

        host.Advance(0.5);

        Assert.Equal(expected, anim.GetCurrentStateInfo(0).NormalizedTime, 2);
    }
}
