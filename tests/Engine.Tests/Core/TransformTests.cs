/*
 * Checks rotation, hierarchy and aiming of transforms against poses worked out by hand. Forward is
 * +Z, right is +X and up is +Y at rest, and Euler angles are degrees in x, y, z order. Near
 * compares by distance, because rotations go through float trigonometry and rarely give exact
 * components.
 */
using System.Numerics;
using Cellblock.Testing;

namespace Cellblock.Engine.Tests.Core;

public sealed class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Yaw_turns_forward_toward_right_and_pitch_looks_down()
    {
        var t = new TestHost().World.Create("t").Transform;
        t.EulerAngles = new Vector3(0, 90, 0);
        Near(Vector3.UnitX, t.Forward);
        Near(-Vector3.UnitZ, t.Right);

        t.EulerAngles = new Vector3(30, 0, 0);
        // Pitching by 30 degrees gives a forward Y of -sin(30) = -0.5; the limit leaves a little
        // room for rounding.
        Assert.True(t.Forward.Y < -0.49f);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(80, 200, 350)]
    [InlineData(300, 45, 0)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var t = new TestHost().World.Create("t").Transform;
        var q = MathX.Euler(x, y, z);
        t.Rotation = q;
        // Compares the rotations, not the angles, since one rotation can be written in several
        // ways: 350 degrees of roll equals -10.
        Assert.True(MathX.Angle(q, MathX.Euler(t.EulerAngles)) < 0.01f);
    }

    [Fact]
    public void Children_follow_parents_and_reparenting_keeps_or_resets_world_pose()
    {
        var world = new TestHost().World;
        var parent = world.Create("p").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = world.Create("c").Transform;
        child.Position = new Vector3(0, 0, 5);

        child.SetParent(parent, worldPositionStays: true);
        Near(new Vector3(0, 0, 5), child.Position);
        // The child keeps its world size of 1 under a parent scaled by 2, so its local scale
        // becomes 1 / 2 = 0.5.
        Near(new Vector3(0.5f, 0.5f, 0.5f), child.LocalScale);

        parent.Position = new Vector3(20, 0, 0);
        // The parent moved by 10 along X, and the child moves by the same amount in world space.
        Near(new Vector3(10, 0, 5), child.Position);

        var other = world.Create("o").Transform;
        other.SetParent(parent, worldPositionStays: false);
        other.LocalPosition = new Vector3(0, 0, 1);
        // Local (0, 0, 1) is scaled to (0, 0, 2), turned by the 90 degree yaw to (2, 0, 0), then
        // moved by the parent's 20 to x = 22.
        Near(new Vector3(22, 0, 0), other.Position);
        Assert.Same(other, parent.Find("o"));
    }

    [Fact]
    public void LookAt_points_forward_at_the_target()
    {
        var t = new TestHost().World.Create("t").Transform;
        t.Position = new Vector3(1, 2, 3);
        t.LookAt(new Vector3(4, 2, 7));
        // The offset to the target is (4-1, 2-2, 7-3) = (3, 0, 4). It is level, so up stays on the
        // Y axis.
        Near(Vector3.Normalize(new Vector3(3, 0, 4)), t.Forward);
        Near(Vector3.UnitY, t.Up);
    }

    [Fact]
    public void Parenting_under_a_descendant_is_refused()
    {
        var world = new TestHost().World;
        var a = world.Create("a").Transform;
        var b = world.Create("b", a).Transform;
        // b already hangs under a, so accepting this would close the hierarchy into a loop with no
        // root.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }
}
