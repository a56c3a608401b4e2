/*
 * Assembles the objects an exit needs and stores them in the exit's fields. Build derives a frame
 * from the exit's first neighbour, places the helicopter with its rotors, animator and signal,
 * then the door at the locked cell, and last the remaining markers. Shapes come from
 * EndingVisuals, while this class adds pivots, components and wiring. It has to run before
 * EndingCell.Init, which sets lock, door, animation and signal through those fields and skips null
 * ones.
 */
using Cellblock.Engine.Animation;
using Cellblock.Game.Core;

namespace Cellblock.Game.Ending;

/// <summary>
/// Builds an exit cell's door, helicopter and marker points. Points are given in the exit's frame: x to the right,
/// y up, z out of the maze (away from the exit's only neighbour). The jump seat is a child of the helicopter, so
/// whoever sits in it leaves with it.
/// </summary>
public static class EndingBuilder
{
    private const int LaserCount = 3;
    private const float HelixSpeed = 25f;

    /// <summary>
    /// Both cells' Neighbours must be filled beforehand, since the frame and the door's side are
    /// read from them. A second call would add a second set of objects.
    /// </summary>
    public static void Build(EndingCell exit, Cell lockCell, DoorKind doorKind, ExitPoints points)
    {
        var world = exit.World;
        // The neighbour must lie at a different position, or there is no direction to normalize.
        var outward = exit.Neighbours.Length > 0
            ? Vector3.Normalize(exit.Transform.Position - exit.Neighbours[0].Transform.Position)
            : Vector3.UnitZ;
        // Horizontal perpendicular of outward: +z gives right = +x, and +x gives right = −z.
        var right = new Vector3(outward.Z, 0f, -outward.X);
        var facing = MathX.LookRotation(outward, Vector3.UnitY);
        Vector3 Point(Vector3 local) => exit.Transform.Position + right * local.X + Vector3.UnitY * local.Y + outward * local.Z;
        Transform Marker(string name, Vector3 local, Transform parent)
        {
            // The pose is set in world space after parenting, so JumpPos is still read in the
            // exit's frame although the helicopter is its parent.
            var marker = world.Create(name, parent);
            marker.Transform.Position = Point(local);
            marker.Transform.Rotation = facing;
            return marker.Transform;
        }

        var helicopterObject = Marker("Helicopter", points.Helicopter, exit.Transform);
        var mainHelix = world.Create("MainHelix", helicopterObject);
        mainHelix.Transform.LocalPosition = new Vector3(0f, 2.4f, 0f);
        var secondHelix = world.Create("SecondHelix", helicopterObject);
        secondHelix.Transform.LocalPosition = new Vector3(0.2f, 1.9f, -4.3f);
        EndingVisuals.BuildHelicopter(helicopterObject, mainHelix.Transform, secondHelix.Transform);
        // The flight component and the exit share this animator: EndingCell.Init plays Idle on it
        // and Level cross-fades it to GoAway.
        var anim = helicopterObject.GameObject.AddComponent<Animator>(a => a.ControllerName = "Helicopter");
        var helicopter = helicopterObject.GameObject.AddComponent<Helicopter>(h =>
        {
            h.MainHelix = mainHelix.Transform;
            h.SecondHelix = secondHelix.Transform;
            h.HelixSpeed = HelixSpeed;
        });
        helicopterObject.GameObject.AddComponent<HelicopterFlight>(f => f.Anim = anim);
        var signal = world.Create("HelicopterSignal", helicopterObject);
        signal.Transform.LocalPosition = new Vector3(0f, 4.5f, 0f);
        var signalRenderer = EndingVisuals.BuildSignal(signal.Transform);

        var door = world.Create("Door", lockCell.Transform);
        // Prefers a neighbour in the exit corridor, then the exit itself if adjacent. With
        // neither, the door is not moved from where it was created.
        var corridorSide = Array.Find(lockCell.Neighbours, n => n.InHelicopterCorridor) ?? (lockCell.IsNeighbour(exit) ? exit : null);
        if (corridorSide is not null)
        {
            // The door stands on the lock cell's edge toward the corridor.
            var toCorridor = Vector3.Normalize(corridorSide.Transform.Position - lockCell.Transform.Position);
            // Half a cell is 2.5: a lock cell at x = 10 with the corridor at x = 15 puts the door
            // at x = 12.5.
            door.Transform.Position = lockCell.Transform.Position + toCorridor * (Level.CELL_SIZE / 2f);
            door.Transform.Rotation = MathX.LookRotation(toCorridor, Vector3.UnitY);
        }

        exit.Door = doorKind == DoorKind.DarkMaze ? BuildGate(door) : BuildLasers(door);
        exit.Helicopter = helicopter;
        exit.HelicopterAnim = anim;
        exit.HelicopterSignal = signalRenderer;
        exit.HelicopterSignalColor = EndingVisuals.SignalColor;
        exit.EnemyEndPos = Marker("EnemyEndPos", points.EnemyEndPos, exit.Transform);
        exit.CamPos = Marker("CamPos", points.CamPos, exit.Transform);
        exit.JumpPos = Marker("JumpPos", points.JumpPos, helicopterObject);
        exit.EndRunPos = Marker("EndRunPos", points.EndRunPos, exit.Transform);
        exit.CellToLock = lockCell;
    }

    private static OutCellDoor_Basic BuildLasers(GameObject door)
    {
        var lasers = new GameObject[LaserCount];
        for (var i = 0; i < lasers.Length; i++)
        {
            lasers[i] = door.World.Create($"Laser {i}", door.Transform);
            // Beam heights are 0.5, 1.3 and 2.1, all below the wall height of 3.2.
            lasers[i].Transform.LocalPosition = new Vector3(0f, 0.5f + i * 0.8f, 0f);
            EndingVisuals.BuildLaser(lasers[i].Transform);
        }

        return door.AddComponent<OutCellDoor_Basic>(d => d.Lasers = lasers);
    }

    private static OutCellDoor_DarkMaze BuildGate(GameObject door)
    {
        var gate = door.World.Create("Gate", door.Transform);
        var panel = EndingVisuals.BuildGate(gate.Transform);
        // Pose and door get the same animator, so an Unlock state reached on it sinks the panel
        // through the pose.
        var anim = gate.AddComponent<Animator>(a => a.ControllerName = "DarkMazeDoor");
        gate.AddComponent<DarkMazeDoorPose>(p =>
        {
            p.Anim = anim;
            p.Panel = panel;
        });
        return door.AddComponent<OutCellDoor_DarkMaze>(d => d.Anim = anim);
    }
}
