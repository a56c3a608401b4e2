/*
 * Turns the scene light and checks that one frame later LightMatModifier has published its
 * direction as a shader global.
 */
using Cellblock.Game.Tests.Support;
using Cellblock.Game.Themes;

namespace Cellblock.Game.Tests.Themes;

public sealed class LightMatModifierTests
{
    [Fact]
    public void The_scene_light_feeds_its_direction_to_the_shaders_each_frame()
    {
        var game = GameFixture.Start(TestLevels.Runway());
        var light = game.World.FindFirst<LightMatModifier>()!;
        Assert.Equal("_LightDir", light.GlobalVectorName);

        // A quarter turn about X should point the light straight down, (0, -1, 0), with W left at
        // zero.
        light.Transform.Rotation = MathX.Euler(90f, 0f, 0f);
        game.Host.RunFrames(1);

        var v = ShaderGlobals.For(game.World).GetVector("_LightDir");
        Assert.Equal(0f, v.X, 4);
        Assert.Equal(-1f, v.Y, 4);
        Assert.Equal(0f, v.Z, 4);
        Assert.Equal(0f, v.W);
    }
}
