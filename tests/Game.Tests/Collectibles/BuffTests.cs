/*
 * Checks how long a shield or berserk buff lasts and that the body's materials return once the
 * shield is over. GiveBody must run before a buff starts, because it sets the renderer and
 * materials that are compared at the end.
 */
using Cellblock.Engine.Rendering;
using Cellblock.Game.Collectibles;
using Cellblock.Game.Tests.Support;

namespace Cellblock.Game.Tests.Collectibles;

public sealed class BuffTests
{
    /// <summary>
    /// The second pickup restarts the buff instead of adding to it: it is still held at 3 + 4.9 =
    /// 7.9 s and gone at 8.1 s. Without a restart it would have ended by then, and the time scale
    /// of 0.3 must not stretch it.
    /// </summary>
    [Theory]
    [InlineData(Buff.Shield, 1f)]
    [InlineData(Buff.Shield, 0.3f)]
    [InlineData(Buff.Berserk, 1f)]
    [InlineData(Buff.Berserk, 0.3f)]
    public void Two_pickups_3_s_apart_hold_the_buff_for_8_s_whatever_the_time_scale(Buff buff, float timeScale)
    {
        var game = GameFixture.Start(TestLevels.Runway());
        var (renderer, own) = GiveBody(game);
        game.World.Time.TimeScale = timeScale;

        Start(game, buff);
        game.Host.Advance(3.0);
        Start(game, buff);
        game.Host.Advance(4.9);
        // State at 7.9 s has to be captured before the last advance, which ends the buff.
        var heldAt79 = game.Player.HasBuff(buff);
        var shieldShownAt79 = renderer.Materials is [var m] && m == game.Player.ShieldMat;
        game.Host.Advance(0.2);

        Assert.True(heldAt79);
        Assert.False(game.Player.HasBuff(buff));
        Assert.Equal(buff == Buff.Shield, shieldShownAt79);
        Assert.Equal(own, renderer.Materials);
    }

    [Fact]
    public void A_level_loaded_while_the_shield_shows_gives_the_body_its_own_materials_back()
    {
        var game = GameFixture.Start(TestLevels.Runway());
        var (renderer, own) = GiveBody(game);
        game.Player.StartShieldMode();

        game.Controller.LoadLevel();
        // Captured straight after the load; the later advance past the buff's duration checks that
        // a leftover timer does not change the materials again.
        var afterLoad = renderer.Materials;
        game.Host.Advance(game.Player.BuffDuration + 0.1);

        Assert.Equal(own, afterLoad);
        Assert.Equal(own, renderer.Materials);
        Assert.False(game.Player.HasBuff(Buff.Shield));
    }

    private static void Start(GameFixture game, Buff buff)
    {
        if (buff == Buff.Shield)
        {
            game.Player.StartShieldMode();
        }
        else
        {
            game.Player.StartBerserkMode();
        }
    }

    // A body renderer with two materials of its own, kept by the prisoner's placement.
    private static (MeshRenderer Renderer, Material[] Own) GiveBody(GameFixture game)
    {
        var renderer = game.World.Create("Body", game.Player.VisualRoot).AddComponent<MeshRenderer>();
        Material[] own = [new Material("Skin", Color.Rgb(230, 180, 150)), new Material("Suit", Color.Rgb(255, 120, 0))];
        renderer.Materials = own;
        game.Player.Renderer = renderer;
        game.Player.ShieldMat ??= PickupVisuals.ShieldMaterial();
        // Called after the renderer and its materials are set, so that placement takes them as the
        // body's own.
        game.Player.Init(game.Level, game.Player.CurrentCell);
        return (renderer, own);
    }
}
