/*
 * Gather picks groups by their catch flag, teleports each one and hands its bodies to
 * RunToLandingSpot. That hides a body on its slot and queues a delayed tween, whose start
 * callback, StartRunning, shows and animates it. The prisoner should already be in the helicopter:
 * EnemyEntity.Update then stops chasing the slots, which leaves the movement to the tween.
 */
using Cellblock.Engine.Tweens;
using Cellblock.Game.Core;
using Cellblock.Game.Enemies;

namespace Cellblock.Game.Ending;

/// <summary>
/// The guards' last run: when the prisoner boards, up to <see cref="Level.EnemyNumberAtHelicopterInEnd"/> walking
/// groups (in the level's order; stunned, frozen or capturing ones never) are moved to the exit and their bodies
/// rush, angry, to the landing spot.
/// </summary>
public static class HelicopterRally
{
    private const float RunDuration = 2f;
    /// <summary>
    /// Added to the 2 s run, this brings the last body in at most 4.5 s after it was sent.
    /// </summary>
    private const float MaxStartDelay = 2.5f;
    private const float Scatter = 2f;
    private const float StandFade = 0.15f;

    /// <summary>Sends the groups; returns those that came.</summary>
    public static IReadOnlyList<EnemyController> Gather(Level level)
    {
        var exit = level.OutCell;
        // TPWhenGoHelicopter clears CanCatchPlayer, so a group already sent is passed over by a
        // later call while the flag stays off.
        var active = level.Enemies.Where(e => !e.IsDestroyed && e.CanCatchPlayer).ToList();
        if (active.Count == 0)
        {
            return [];
        }

        var heading = HeadingTowardHelicopter(exit, active[0].Body.Position.Y);
        var coming = active.Take(Math.Max(0, level.EnemyNumberAtHelicopterInEnd)).ToList();
        foreach (var group in coming)
        {
            group.TPWhenGoHelicopter(exit);
            for (var j = 0; j < group.Enemies.Length; j++)
            {
                // Read after the teleport, which moves the leader and re-initialises the bodies; a
                // body without a slot of its own starts from the group's transform.
                var slot = j < group.Spot.Length ? group.Spot[j] : group.Transform;
                RunToLandingSpot(group.Enemies[j], slot.Position, exit, heading);
            }
        }

        return coming;
    }

    private static Quaternion HeadingTowardHelicopter(EndingCell exit, float height)
    {
        var from = exit.Transform.Position;
        var helicopter = exit.Helicopter?.Transform.Position ?? from + exit.Transform.Forward;
        var look = new Vector3(helicopter.X, height, helicopter.Z) - from;
        // A look of 0.0001 units or less gives no usable direction, so the heading falls back to
        // identity.
        return look.LengthSquared() > 1e-8f ? MathX.LookRotation(look, Vector3.UnitY) : Quaternion.Identity;
    }

    private static void RunToLandingSpot(EnemyEntity body, Vector3 slot, EndingCell exit, Quaternion heading)
    {
        var world = body.World;
        var gather = exit.EnemyEndPos?.Position ?? exit.Transform.Position;
        var r = world.Random.InsideUnitSphere;
        // Each horizontal axis shifts by at most 2 units: r.X = 0.5 and r.Z = -0.25 end the run 1
        // and -0.5 units off the gathering point, at its height.
        var end = new Vector3(gather.X + Scatter * r.X, gather.Y, gather.Z + Scatter * r.Z);
        var delay = world.Random.Range(0f, MaxStartDelay);

        body.GameObject.SetActive(false);
        PlaceAt(body, slot);
        body.Heading.Rotation = heading;
        world.Tweens.Kill(body.Transform);
        world.Tweens.To(() => body.Transform.Position, p => PlaceAt(body, p), end, RunDuration)
            .SetEase(Ease.OutQuad)
            .SetDelay(delay)
            .SetTarget(body.Transform)
            .SetLink(body.GameObject)
            .OnStart(() => StartRunning(body))
            .OnComplete(() => body.Anim?.CrossFade("Stand", StandFade));
    }

    private static void StartRunning(EnemyEntity body)
    {
        body.GameObject.SetActive(true);
        if (body.Anim is not { } anim)
        {
            return;
        }

        anim.Play("RunningTree", 0);
        anim.SetFloat("Rotation", 0.5f);
        anim.SetLayerWeight(1, 1f);
        // The random start point keeps the guards' angry motions out of step.
        anim.Play("Angry", 1, body.World.Random.Value);
    }

    // Through the body, so a chase move still pending from this frame does not pull it back.
    private static void PlaceAt(EnemyEntity body, Vector3 position)
    {
        if (body.Rigid is { } rigid)
        {
            rigid.Position = position;
        }
        else
        {
            body.Transform.Position = position;
        }
    }
}
