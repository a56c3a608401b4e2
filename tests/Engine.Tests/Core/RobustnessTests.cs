/*
 * Exercises patterns that change an object while the engine is in the middle of working on it.
 * Small components and iterators set up the awkward moment: a coroutine that switches off its
 * owner, an Awake that adds a component, an OnDestroy that creates a child, and an event
 * subscriber that throws. Each test then runs frames and checks the state left behind.
 */
using System.Collections;
using Cellblock.Engine.UI;
using Cellblock.Testing;

namespace Cellblock.Engine.Tests.Core;

/// <summary>Common game patterns that must not raise errors or leave objects half set up.</summary>
public sealed class RobustnessTests
{
    private sealed class Host : Component;

    private sealed class Helper : Component
    {
        public bool WasEnabled { get; private set; }

        protected internal override void OnEnable() => WasEnabled = true;
    }

    private sealed class Later : Component
    {
        public bool WasEnabled { get; private set; }

        protected internal override void OnEnable() => WasEnabled = true;
    }

    private sealed class AddsHelperInAwake : Component
    {
        protected internal override void Awake()
        {
            // Adds the helper just when it is missing, so the object's component set grows during
            // its own activation.
            if (GetComponent<Helper>() is null)
            {
                GameObject.AddComponent<Helper>();
            }
        }
    }

    private sealed class SpawnsChildOnDestroy : Component
    {
        /// <summary>
        /// The new object is parented to the transform that is being destroyed, so the hierarchy
        /// changes during teardown.
        /// </summary>
        protected internal override void OnDestroy() => World.Create("debris", Transform);
    }

    private static IEnumerator HideAfterAFrame(GameObject go)
    {
        // The yield moves the deactivation into a resumed step, run from the frame loop;
        // DisableAtOnce instead acts in the first step, inside StartCoroutine.
        yield return null;
        go.SetActive(false);
    }

    private static IEnumerator DisableAtOnce(Component c)
    {
        c.Enabled = false;
        // Makes the method an iterator, so its body runs when the routine is stepped and not when
        // the method is called.
        yield break;
    }

    /// <summary>
    /// Names are passed instead of iterators, because the routines need an owner that exists only
    /// once the test has built its world.
    /// </summary>
    public static TheoryData<string> SelfStoppingRoutines => ["hide", "disable"];

    [Theory]
    [MemberData(nameof(SelfStoppingRoutines))]
    public void A_coroutine_may_hide_or_disable_its_own_owner(string how)
    {
        var host = new TestHost();
        var go = host.World.Create("h");
        var c = go.AddComponent<Host>();
        host.RunFrames(1);

        c.StartCoroutine(how == "hide" ? HideAfterAFrame(go) : DisableAtOnce(c));
        host.RunFrames(2);

        Assert.False(c.IsActiveAndEnabled);
    }

    [Fact]
    public void Activating_an_object_whose_awake_adds_a_component_enables_everything()
    {
        var host = new TestHost();
        var go = host.World.Create("panel");
        go.SetActive(false);
        go.AddComponent<AddsHelperInAwake>();
        // Added after the component whose Awake inserts Helper, so it would be the one skipped if
        // the insertion upset the pass that enables components.
        var later = go.AddComponent<Later>();
        host.RunFrames(1);

        go.SetActive(true);

        Assert.True(later.WasEnabled);
        Assert.True(go.GetComponent<Helper>()!.WasEnabled);
    }

    [Fact]
    public void Destroying_a_button_and_an_object_that_spawns_in_on_destroy_raise_nothing()
    {
        var host = new TestHost();
        var button = host.World.Create("b");
        button.AddComponent<RectTransform>();
        button.AddComponent<Image>();
        button.AddComponent<Button>();
        var spawner = host.World.Create("s");
        spawner.AddComponent<SpawnsChildOnDestroy>();
        host.RunFrames(1);

        button.Destroy();
        spawner.Destroy();
        host.RunFrames(1);

        Assert.DoesNotContain(button, host.World.RootObjects);
        Assert.DoesNotContain(spawner, host.World.RootObjects);
    }

    [Fact]
    public void A_throwing_hook_subscriber_does_not_starve_the_others()
    {
        var host = new TestHost { AllowExceptions = true };
        var frames = 0;
        var focus = new List<bool>();
        // The throwing subscriber is registered first on purpose. A plain multicast call stops at
        // the first exception, so the second subscriber runs just if the world calls them one by
        // one.
        host.World.FrameStarted += () => throw new InvalidOperationException("boom");
        host.World.FrameStarted += () => frames++;
        host.World.FocusChanged += _ => throw new InvalidOperationException("boom");
        host.World.FocusChanged += focus.Add;

        host.RunFrames(1);
        host.World.SetFocus(false);

        Assert.Equal(1, frames);
        // True comes from the first frame and false from SetFocus, so both reports got past the
        // throwing subscriber.
        Assert.Equal([true, false], focus);
    }
}
