/*
 * Runs a small level frame by frame and checks what the pick-ups do in it: a coin is taken on
 * contact with the running player, and its visual turns about the vertical axis. The haptics
 * platform is static state that outlives a test, so Dispose clears it after each one.
 */
using Cellblock.Game.Collectibles;
using Cellblock.Game.Haptics;
using Cellblock.Game.Tests.Support;

namespace Cellblock.Game.Tests.Collectibles;

public sealed class PickupContactTests : IDisposable
{
    public void Dispose()
    {
        // xUnit builds a new instance for each test and disposes it afterwards, so a vibrator
        // installed here does not reach the next test.
        AndroidTriggerHaptics.Platform = null;
        AndroidTriggerHaptics.ResetStatics();
    }

    [Fact]
    public void Running_through_a_coin_collects_it_once_with_a_selection_pulse_and_a_sparkle()
    {
        var vibrator = new DesktopVibrator(26);
        AndroidTriggerHaptics.Platform = vibrator;
        var game = GameFixture.Start(TestLevels.Runway());
        game.World.Create("haptics").AddComponent<AndroidTriggerHaptics>();
        // From the spawn cell, the one cell of the level that carries no pick-up.
        game.Controller.BeginCurrentLevel();
        var coin = game.Player.CurrentCell.GetComponentInChildren<Collectible>()!;
        // The exact type is compared because the buff pick-ups derive from Collectible and would
        // pass an is-check.
        Assert.Equal(typeof(Collectible), coin.GetType());

        game.Host.RunUntil("the coin to be picked up", () => coin.IsDestroyed, 120);
        // Two more frames give a repeated pick-up or pulse the chance to show in the asserts
        // below.
        game.Host.RunFrames(2);

        Assert.Equal(1, game.Level.CollectiblesAmount);
        Assert.Equal(["oneShot [13] @ [20]"], vibrator.Played.Select(p => p.ToString()));
        Assert.NotNull(game.World.RootObjects.FirstOrDefault(o => o.Name == "CoinFX" && !o.IsDestroyed));
    }

    [Fact]
    public void Pickups_spin_about_their_own_up_axis_once_every_rotation_duration()
    {
        var game = GameFixture.Start(TestLevels.Runway());
        var coin = game.Level.RemainingCollectibles[0];
        var visual = coin.VisualRoot!;
        var yaw0 = visual.LocalEulerAngles.Y;

        game.Host.Advance(coin.RotationDuration / 4f);
        var quarter = MathX.DeltaAngle(yaw0, visual.LocalEulerAngles.Y);
        game.Host.Advance(coin.RotationDuration * 3f / 4f);

        // A quarter of the period should turn it 90 degrees, give or take 10. After the other
        // three quarters the total is 360, so the difference from the start is back near 0.
        Assert.InRange(quarter, 80f, 100f);
        Assert.InRange(MathF.Abs(MathX.DeltaAngle(yaw0, visual.LocalEulerAngles.Y)), 0f, 10f);
        Assert.Equal(0f, visual.LocalEulerAngles.X, 1f);
    }
}
