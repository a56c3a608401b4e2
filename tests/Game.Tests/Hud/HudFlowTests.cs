/*
 * Plays through the HUD's flow in a hosted game, from the title tap and countdown over the
 * flashes, banners and hints of play to the retry offer and the end panels. Each test starts a
 * GameFixture first, since Ui reads the static one, and those about play then enter it with
 * BeginAt. The host is stepped by frames or seconds between an action and its check, because
 * countdowns, fades and pulses advance with it. Buttons are pressed through the real pointer path
 * by ClickButton, while other events are raised by calling the UI or the controller directly.
 */
using Cellblock.Engine.UI;
using Cellblock.Game.Hud;
using Cellblock.Game.Tests.Support;

namespace Cellblock.Game.Tests.Hud;

public sealed class HudFlowTests
{
    private static UIController Ui => GameFixture.Ui;

    [Fact]
    public void A_tap_on_the_title_counts_down_and_begins_the_level_after_one_point_one_seconds()
    {
        var game = GameFixture.Start(TestLevels.Runway(enemies: 1));
        var centre = new Vector2(540f, 960f);
        Assert.Equal(UIController.ScreenType.Title, Ui.CurrentScreen);

        // A tap needs a frame with the pointer down before the release. The release gets no frame
        // of its own here: the wait below runs it, so the start time is taken just before the
        // click counts.
        game.World.Input.SetPointer(true, centre);
        game.Host.RunFrames(1);
        game.World.Input.SetPointer(false, centre);
        var start = game.World.Time.Time;
        var words = new List<string>();
        game.Host.RunUntil("the countdown to start play", () =>
        {
            // Notes a word only when it changes, so the result is the order of the words whatever
            // the number of frames.
            if (Ui.CountDownRoot.ActiveSelf && (words.Count == 0 || words[^1] != Ui.CountDownText.Value))
            {
                words.Add(Ui.CountDownText.Value);
            }

            return game.Controller.IsLevelPlaying;
        }, maxFrames: 200);

        // The click lands at the start of the release frame; the level begins in the frame 1.1 s of game time later.
        Assert.InRange(game.World.Time.Time - start, 1.1f - 0.001f, 1.1f + 1f / 60f + 0.001f);
        Assert.Equal(["Ready?", "Go!"], words);
        Assert.False(Ui.CountDownRoot.ActiveSelf);
        Assert.Equal(UIController.ScreenType.Game, Ui.CurrentScreen);
        // The radar has one detector per guard group of the level.
        Assert.Equal(game.Level.Enemies.Count, Ui.EnemyDetectors.Count);
        Assert.NotNull(Ui.CollectibleDetector);
    }

    [Fact]
    public void A_second_tap_during_the_countdown_does_not_begin_the_level_twice()
    {
        var game = GameFixture.Start(TestLevels.Runway(enemies: 1));
        var begun = 0;
        // The callback only counts and never starts the level. If the tap began a countdown of its
        // own, that one would start play, which the last check rules out.
        Ui.StartCountDown(() => begun++);
        game.Host.Advance(0.5);
        Ui.OnTitleScreenClicked();
        // Two more seconds outlast the 1.1 seconds that a second countdown begun by the tap would
        // need.
        game.Host.Advance(2);

        Assert.Equal(1, begun);
        Assert.False(game.Controller.IsLevelPlaying);
    }

    /// <summary>
    /// The text shows the raw numbers while the bar stops at full: 12 of 10 would be 1.2 and gives
    /// 1. A goal of 0 must not divide: 3 coins fill the bar and none leave it empty.
    /// </summary>
    [Theory]
    [InlineData(10, 7, "7/10", 0.7f)]
    [InlineData(10, 12, "12/10", 1f)]
    [InlineData(0, 3, "3/0", 1f)]
    [InlineData(0, 0, "0/0", 0f)]
    public void Counter_shows_amount_over_goal_and_fills_the_bar(int goal, int amount, string text, float fill)
    {
        var game = GameFixture.Start(TestLevels.Runway());
        game.Controller.SetCollectibleGoal(goal);

        Ui.UpdateCollectibleAmount(amount);

        Assert.Equal(text, Ui.CollectibleText.Value);
        Assert.Equal(fill, Ui.FillImage.FillAmount, 4);
    }

    [Fact]
    public void A_negative_goal_counts_toward_every_coin_of_the_level()
    {
        var game = GameFixture.Start(TestLevels.Runway());
        game.Controller.SetCollectibleGoal(-1);
        // The goal stays -1 in the controller's setting; the display must put the level's coin
        // total in its place.
        var all = game.Level.MaxCollectibleAmount;

        // Half is rounded down by integer division, so a total of 7 would show 3/7 and fill 3/7 of
        // the bar.
        Ui.UpdateCollectibleAmount(all / 2);

        Assert.Equal($"{all / 2}/{all}", Ui.CollectibleText.Value);
        Assert.Equal(all / 2 / (float)all, Ui.FillImage.FillAmount, 4);
    }

    [Fact]
    public void The_repulse_flash_blocks_pick_up_and_damage_flashes_for_its_two_seconds()
    {
        var game = GameFixture.Start(TestLevels.Runway(enemies: 1));
        game.BeginAt(0, 3);
        Ui.OnRepulse();
        game.Host.Advance(0.7);

        // Both calls fall 0.7 seconds into the repulse flash and must leave its colour alone.
        Ui.OnCollectCollectible();
        Ui.GetDamage();
        game.Host.Advance(0.05);
        AssertHue(Ui.ToRepulseColor, Ui.FXImage.Color);
        Assert.False(Ui.IsTweenKillable);

        // 0.7 + 0.05 + 1.35 makes 2.1 seconds, just past the flash's two, so the next flash is let
        // through.
        game.Host.Advance(1.35);
        Assert.True(Ui.IsTweenKillable);
        Ui.OnCollectCollectible();
        game.Host.Advance(0.1);
        AssertHue(Ui.ToCollectibleColor, Ui.FXImage.Color);
        // The hue check ignores alpha, so this makes sure that the flash can be seen at all.
        Assert.True(Ui.FXImage.Color.A > 0f);
    }

    [Fact]
    public void An_ordinary_flash_gives_way_to_the_next_one()
    {
        var game = GameFixture.Start(TestLevels.Runway(enemies: 1));
        game.BeginAt(0, 3);
        Ui.OnFXImage(Ui.ToCollectibleColor, 0.5f, true);
        game.Host.Advance(0.1);

        // Comes 0.1 seconds into a flash of 0.5, so the image has to change hands in the middle of
        // a fade.
        Ui.GetDamage();
        game.Host.Advance(0.1);

        AssertHue(Ui.ToDamageColor, Ui.FXImage.Color);
        // Now 0.6 seconds after the damage: its own fade must have ended, with nothing left of the
        // first flash.
        game.Host.Advance(0.5);
        Assert.Equal(0f, Ui.FXImage.Color.A, 3);
    }

    [Fact]
    public void Damage_leaves_a_blood_splash_for_three_seconds()
    {
        var game = GameFixture.Start(TestLevels.Runway(enemies: 1));
        game.BeginAt(0, 3);

        Ui.GetDamage();
        // The checks at 2.9 and 3.1 seconds enclose the three seconds from both sides.
        game.Host.Advance(2.9);
        Assert.Equal(1, Ui.FXRoot.ChildCount);
        game.Host.Advance(0.2);
        Assert.Equal(0, Ui.FXRoot.ChildCount);
    }

    [Fact]
    public void Retry_offer_counts_five_to_one_and_ends_the_level_lost_after_five_seconds()
    {
        var game = GameFixture.Start(TestLevels.Runway(enemies: 1));
        game.BeginAt(0, 3);
        var guard = game.Level.Enemies[0];
        // One catch per life brings up the offer. Lives is the full number and does not fall with
        // a catch, so the loop's bound holds still.
        for (var i = 0; i < game.Controller.Lives; i++)
        {
            game.Controller.OnPlayerCaught(guard);
        }

        Assert.True(Ui.RetryScreen.ActiveSelf);
        Assert.Equal(UIController.ScreenType.End, Ui.CurrentScreen);
        var shown = new List<string>();
        var started = game.World.Time.Time;
        game.Host.RunUntil("the level's outcome after the retry offer", () =>
        {
            if (shown.Count == 0 || shown[^1] != Ui.RetryText.Value)
            {
                shown.Add(Ui.RetryText.Value);
            }

            // Won stays null while the level is undecided, so the wait ends with any outcome; that
            // it is a loss is checked afterwards.
            return game.Controller.PlayedLevels[^1].Won is not null;
        }, maxFrames: 400);

        Assert.Equal(["5", "4", "3", "2", "1"], shown);
        Assert.InRange(game.World.Time.Time - started, 5f - 0.02f, 5f + 0.05f);
        Assert.False(game.Controller.PlayedLevels[^1].Won);
        Assert.Equal(0f, Ui.RetryFill.FillAmount);
        // Gives the retry screen time to fade out behind the lose panel.
        game.Host.Advance(0.3);
        Assert.True(Ui.LoseScreen.ActiveSelf);
        Assert.False(Ui.VictoryScreen.ActiveSelf);
        Assert.Equal(0f, Ui.RetryScreenGroup.Alpha);
    }

    [Fact]
    public void Retry_button_during_the_offer_plays_on_with_one_life()
    {
        var game = GameFixture.Start(TestLevels.Runway(enemies: 1));
        game.BeginAt(0, 3);
        var guard = game.Level.Enemies[0];
        for (var i = 0; i < game.Controller.Lives; i++)
        {
            game.Controller.OnPlayerCaught(guard);
        }

        game.Host.Advance(2);
        // RetryFill lies inside the retry button, so its parent is the button to click.
        ClickButton(game, Ui.RetryFill.Transform.Parent!);

        Assert.True(game.Controller.IsLevelPlaying);
        Assert.Equal(UIController.ScreenType.Game, Ui.CurrentScreen);
        Assert.False(Ui.RetryScreen.ActiveSelf);
        // The icons stay in the list at their full number; a lost life only switches its picture
        // off, so the lit ones are counted.
        Assert.Equal(game.Controller.Lives, Ui.LifeImages.Count);
        Assert.Equal(1, Ui.LifeImages.Count(l => l.Picto.GameObject.ActiveSelf));

        // The offer's clock is stopped: its end never comes (the new guards may still catch him, which is another end).
        var fill = Ui.RetryFill.FillAmount;
        // Two seconds had passed before the click, so four more go beyond the offer's five; a
        // clock still running would have changed the fill.
        game.Host.Advance(4);
        Assert.Equal(fill, Ui.RetryFill.FillAmount);
    }

    [Fact]
    public void Refusing_the_retry_shows_the_lose_panel_and_ends_the_level_lost_once()
    {
        var game = GameFixture.Start(TestLevels.Runway(enemies: 1));
        game.BeginAt(0, 3);
        var guard = game.Level.Enemies[0];
        for (var i = 0; i < game.Controller.Lives; i++)
        {
            game.Controller.OnPlayerCaught(guard);
        }

        game.Host.Advance(1);
        ClickButton(game, Ui.RetryScreen.GetComponentsInChildren<Button>().Single(b => b.Name == "No retry").Transform);
        // Six seconds also pass the moment when the offer would have run out by itself, which must
        // not end the level a second time.
        game.Host.Advance(6);

        Assert.True(Ui.LoseScreen.ActiveSelf);
        Assert.False(Ui.RetryScreen.ActiveSelf);
        Assert.False(game.Controller.IsLevelPlaying);
        Assert.False(game.Controller.PlayedLevels[^1].Won);
        // Still one entry: the refusal has not loaded another level.
        Assert.Single(game.Controller.PlayedLevels);
    }

    [Fact]
    public void Lost_life_icons_follow_the_remaining_lives()
    {
        var game = GameFixture.Start(TestLevels.Runway(enemies: 1));
        game.BeginAt(0, 3);

        game.Controller.OnPlayerCaught(game.Level.Enemies[0]);

        Assert.Equal(game.Controller.Lives - 1, Ui.LifeImages.Count(l => l.Picto.GameObject.ActiveSelf));
        // The icons go out from the end of the list.
        Assert.False(Ui.LifeImages[^1].Picto.GameObject.ActiveSelf);
    }

    [Fact]
    public void Buff_banner_empties_over_the_buff_and_then_hides()
    {
        var game = GameFixture.Start(TestLevels.Runway(enemies: 1));
        game.BeginAt(0, 3);

        Ui.AddBuff(Game.Collectibles.Buff.Shield, 4f);
        game.Host.Advance(2);
        Assert.True(Ui.BuffEffectShield.GameObject.ActiveSelf);
        // Two of four seconds are gone, so half of the bar is left; one decimal allows for a
        // frame's difference.
        Assert.Equal(0.5f, Ui.BuffEffectShield.FillImage.FillAmount, 1);
        Assert.Equal("Invincible!", Ui.BuffText.Value);
        // The shield tints the screen's rim in its own colour for the whole buff.
        Assert.Equal(Ui.BuffEffectShield.BuffColor.A, Ui.BuffFXUI.Color.A, 3);

        // 4.1 seconds in total, just past the buff's end.
        game.Host.Advance(2.1);
        Assert.False(Ui.BuffEffectShield.GameObject.ActiveSelf);
        Assert.Equal(0f, Ui.BuffFXUI.Color.A, 3);
        Assert.False(Ui.BuffEffectThunderbold.GameObject.ActiveSelf);
    }

    [Fact]
    public void Goal_met_swaps_the_counter_for_the_punching_helicopter_sign()
    {
        var game = GameFixture.Start(TestLevels.Runway(enemies: 1));
        game.BeginAt(0, 3);

        // Raised directly, so no coins have to be collected first.
        Ui.OnAllCollectibleCollected();
        var scales = new List<float>();
        // 120 frames are two seconds, longer than one beat, so a whole punch is among the samples.
        for (var i = 0; i < 120; i++)
        {
            game.Host.RunFrames(1);
            scales.Add(Ui.HelicopterRoot.LocalScale.X);
        }

        Assert.False(Ui.CollectibleRoot.GameObject.ActiveSelf);
        Assert.True(Ui.HelicopterRoot.GameObject.ActiveSelf);
        // One punch per 1.45 s beat: it swells, then rests at scale 1 for the second.
        Assert.True(scales.Max() > 1.05f);
        Assert.Equal(1f, scales[^1], 3);

        // The end stops the beat.
        game.Controller.OnLevelEnded(true);
        var after = new List<float>();
        for (var i = 0; i < 120; i++)
        {
            game.Host.RunFrames(1);
            after.Add(Ui.HelicopterRoot.LocalScale.X);
        }

        // The samples are compared with the first one and not with 1: what counts is that the sign
        // no longer moves.
        Assert.All(after, s => Assert.Equal(after[0], s));
        Assert.True(Ui.VictoryScreen.ActiveSelf);
    }

    [Theory]
    [InlineData(true, "Continue button", 1)]
    [InlineData(false, "Restart button", 0)]
    public void End_panel_button_loads_the_next_or_the_same_level_and_shows_the_title(bool won, string buttonName, int nextIndex)
    {
        // Two levels are loaded so that a win has a next one, index 1, to go to; after a loss
        // index 0 is played again.
        var game = GameFixture.Start(TestLevels.Runway(enemies: 1), TestLevels.Tee());
        game.BeginAt(0, 3);
        game.Controller.OnLevelEnded(won);
        // The panel needs time to come in before its button can be found under the pointer.
        game.Host.Advance(0.5);

        var panel = won ? Ui.VictoryScreen : Ui.LoseScreen;
        Assert.True(panel.ActiveSelf);
        var button = panel.GetComponentsInChildren<Engine.UI.Button>().Single(b => b.Name == buttonName);
        ClickButton(game, button.Transform);

        Assert.Equal(nextIndex, game.Controller.PlayedLevels[^1].LevelIndex);
        Assert.Equal(UIController.ScreenType.Title, Ui.CurrentScreen);
        Assert.False(Ui.VictoryScreen.ActiveSelf);
        Assert.False(Ui.LoseScreen.ActiveSelf);
    }

    [Fact]
    public void Victory_sun_comes_in_after_one_and_a_half_seconds_and_keeps_turning()
    {
        var game = GameFixture.Start(TestLevels.Runway(enemies: 1));
        game.BeginAt(0, 3);
        game.Controller.OnLevelEnded(true);

        Ui.OnVictory();
        // At 1.4 seconds the sun is still hidden; the next 1.1 bring the time to 2.5, a second
        // after its entry, when it must be more than half opaque.
        game.Host.Advance(1.4);
        Assert.False(Ui.Sun.GameObject.ActiveSelf);
        Assert.False(Ui.TitleText.ActiveSelf);
        game.Host.Advance(1.1);
        Assert.True(Ui.Sun.GameObject.ActiveSelf);
        Assert.True(Ui.Sun.Color.A > 0.5f);
        var angle = SunAngle();
        game.Host.Advance(1);

        // 180 degrees every 2 s: a quarter turn per second.
        Assert.Equal(90f, MathX.DeltaAngle(angle, SunAngle()), 0);

        static float SunAngle() => MathX.ToEuler(Ui.Sun.Transform.LocalRotation).Z;
    }

    [Fact]
    public void Hint_arrows_show_the_open_sides_and_pulse_outward()
    {
        var game = GameFixture.Start(TestLevels.Runway(enemies: 1));
        game.BeginAt(0, 3);

        Ui.ShowHint(left: false, right: true);
        // The part that moves is the arrow's first child; the arrow itself only switches on and
        // off.
        var pulse = Ui.ArrowRight.Transform.GetChild(0);
        var offsets = new List<float>();
        for (var i = 0; i < 60; i++)
        {
            game.Host.RunFrames(1);
            offsets.Add(pulse.LocalPosition.X);
        }

        Assert.True(Ui.ArrowRoot.GameObject.ActiveSelf);
        Assert.False(Ui.ArrowLeft.ActiveSelf);
        Assert.True(Ui.ArrowRight.ActiveSelf);
        Assert.True(offsets.Max() > 20f);
        // For the right arrow outward is positive x, so the pulse may return to 0 but not cross to
        // the inner side.
        Assert.True(offsets.Min() >= 0f);
        Ui.HideHint();
        Assert.False(Ui.ArrowRoot.GameObject.ActiveSelf);
    }

    [Fact]
    public void While_playing_the_display_lets_every_swipe_through()
    {
        var game = GameFixture.Start(TestLevels.Runway(enemies: 1));
        game.BeginAt(0, 3);
        // Puts hint, direction, buff and damage effects on screen together, as any of them could
        // cover the play area and swallow a swipe.
        Ui.ShowHint(true, true);
        Ui.ShowDir(Cellblock.Game.Player.NextDirection.Left);
        Ui.AddBuff(Game.Collectibles.Buff.Berserk, 3f);
        Ui.GetDamage();
        game.Host.RunFrames(2);

        var system = UiSystem.For(game.World);
        // The steps of 97 and 131 lay 12 by 15 points over the 1080x1920 screen. A null hit means
        // that no UI element takes the pointer there.
        for (var x = 10; x < 1080; x += 97)
        {
            for (var y = 10; y < 1920; y += 131)
            {
                Assert.Null(system.Raycast(new Vector2(x, y)));
            }
        }
    }

    [Fact]
    public void Dark_display_variant_shows_the_dark_panels_and_recolours_their_text()
    {
        GameFixture.Start(TestLevels.Runway());

        Ui.SetUITheme(true);
        Assert.All(Ui.ThemeDark, o => Assert.True(o.ActiveSelf));
        Assert.All(Ui.ThemeBasic, o => Assert.False(o.ActiveSelf));
        // Read before the theme is switched back, since the same text is recoloured.
        var dark = Ui.CollectibleText.Color;

        Ui.SetUITheme(false);
        Assert.All(Ui.ThemeBasic, o => Assert.True(o.ActiveSelf));
        var light = Ui.CollectibleText.Color;
        // Light text on the dark panels, dark text on the light ones.
        Assert.True(Luma(dark) > 0.8f);
        Assert.True(Luma(light) < 0.3f);
    }

    /// <summary>
    /// Brightness as a weighted sum of the channels. The weights add up to 1, so white gives 1,
    /// black 0 and pure green 0.7152.
    /// </summary>
    private static float Luma(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;

    /// <summary>
    /// Compares the colour without alpha, because a flash is caught in the middle of its fade and
    /// its opacity depends on the moment.
    /// </summary>
    private static void AssertHue(Color expected, Color actual)
    {
        Assert.Equal(expected.R, actual.R, 2);
        Assert.Equal(expected.G, actual.G, 2);
        Assert.Equal(expected.B, actual.B, 2);
    }

    /// <summary>
    /// Clicks at the centre of the button as a player would. The button must be active and laid out
    /// on screen by now.
    /// </summary>
    private static void ClickButton(GameFixture game, Transform button)
    {
        var point = button.GameObject.GetComponent<RectTransform>()!.GetScreenRect().Center;
        // Fails early if something else lies on top at that point, instead of letting the click go
        // astray and a later check fail.
        Assert.Same(button.GameObject.GetComponent<Button>(), UiSystem.For(game.World).ButtonAt(point));
        game.World.Input.SetPointer(true, point);
        // Press and release need a frame each, or the input would never be seen as down; the click
        // has been handled when this returns.
        game.Host.RunFrames(1);
        game.World.Input.SetPointer(false, point);
        game.Host.RunFrames(1);
    }
}
