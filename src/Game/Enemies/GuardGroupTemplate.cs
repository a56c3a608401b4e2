using Cellblock.Engine.Animation;
using Cellblock.Engine.Physics;
using Cellblock.Engine.Rendering;
using Cellblock.Game.Scene;

namespace Cellblock.Game.Enemies;

/// <summary>
/// The guard group recipe: an invisible leader (body, heading, three formation slots, minimap marker) and three
/// guard bodies on the "Enemy" layer, each with its capsule collider, "Guard" animator, strike receiver, spring and
/// pose. The figures are primitives shaped to read without colour: a capsule body on two legs, a round head under a
/// box cap with a forward visor (it shows the heading), and a baton in the right hand.
/// </summary>
public static class GuardGroupTemplate
{
    public const string Name = "Guard group";

    /// <summary>Slot positions in the leader's heading frame: two abreast in front, one behind.</summary>
    public static readonly Vector3[] SlotPositions = [new(-0.7f, 0f, 0.45f), new(0.7f, 0f, 0.45f), new(0f, 0f, -0.75f)];

    /// <summary>The scene's shared materials the figures wear, so themes reach them.</summary>
    public const string UniformMaterial = "Guard";
    public const string SkinMaterial = "Skin";

    public static readonly Color GearColor = Color.Rgb(21, 23, 28);
    public static readonly Color MarkerColor = Color.Rgb(230, 40, 40);

    private const float ColliderRadius = 0.35f;
    private const float ColliderHeight = 1.8f;
    private const float MarkerHeight = 6f;

    // The cap badge: a bright mark over the visor, lit a little so it shows in dark themes.
    private static readonly Material Badge = new("GuardBadge", Color.Rgb(255, 200, 60)) { Emission = Color.Rgb(70, 50, 0) };

    public static Template Create(GameMaterials materials)
    {
        // Cap, visor and baton stay dark whatever the theme; one material for all guards of the scene.
        var gear = new Material("GuardGear", GearColor);
        return new(Name, world => Build(world, materials, gear));
    }

    private static GameObject Build(World world, GameMaterials materials, Material gear)
    {
        var root = world.Create(Name);
        var visualRoot = world.Create("VisualRoot", root.Transform);
        var spots = new Transform[SlotPositions.Length];
        for (var i = 0; i < spots.Length; i++)
        {
            var spot = world.Create($"Spot {i}", visualRoot.Transform);
            spot.Transform.LocalPosition = SlotPositions[i];
            spots[i] = spot.Transform;
        }

        var minimapSpot = world.Create("MinimapSpot", root.Transform);
        var marker = BuildMarker(world, minimapSpot.Transform);
        minimapSpot.SetActive(false);

        var body = root.AddComponent<Rigidbody>();
        var controller = root.AddComponent<EnemyController>(e =>
        {
            e.Rigidbody = body;
            e.VisualRoot = visualRoot.Transform;
            e.Spot = spots;
            e.MinimapSpot = minimapSpot;
            e.MapRenderer = marker;
            e.MapSpriteColor = MarkerColor;
            e.MakeDecisionsOnWaypoints = true;
        });

        var guards = new EnemyEntity[spots.Length];
        for (var i = 0; i < guards.Length; i++)
        {
            guards[i] = BuildGuard(world, materials, gear, root.Transform, spots[i], controller, i);
        }

        controller.Enemies = guards;
        return root;
    }

    private static EnemyEntity BuildGuard(World world, GameMaterials materials, Material gear, Transform parent, Transform spot, EnemyController controller, int index)
    {
        var go = world.Create($"Guard {index}", parent);
        go.Layer = Layers.Enemy;
        go.Transform.Position = spot.Position;
        var visualRoot = world.Create("VisualRoot", go.Transform);
        var (pelvis, armPivot, legs) = BuildFigure(world, materials.Get(UniformMaterial), materials.Get(SkinMaterial), gear, visualRoot.Transform);

        var rigid = go.AddComponent<Rigidbody>();
        go.AddComponent<CapsuleCollider>(c =>
        {
            c.Radius = ColliderRadius;
            c.Height = ColliderHeight;
            c.Center = new Vector3(0f, ColliderHeight / 2f, 0f);
        });
        var anim = go.AddComponent<Animator>(a => a.ControllerName = "Guard");
        go.AddComponent<EnemyAnimatorMethods>(m => m.Target = controller);
        var spring = go.AddComponent<SpringJoint>();
        go.AddComponent<GuardPose>(p =>
        {
            p.Anim = anim;
            p.Pelvis = pelvis;
            p.ArmPivot = armPivot;
            p.LeftHip = legs.Left;
            p.RightHip = legs.Right;
            p.LeftShoulder = legs.LeftArm;
        });
        return go.AddComponent<EnemyEntity>(e =>
        {
            e.Rigid = rigid;
            e.VisualRoot = visualRoot.Transform;
            e.Anim = anim;
            e.Spring = spring;
        });
    }

    // All of a guard's shapes; the pose moves the pelvis (whole figure), the baton arm, the free arm and the hips.
    // The face (eyes, nose), the visor and the cap badge all look forward, so the heading reads at a glance.
    private static (Transform Pelvis, Transform ArmPivot, (Transform Left, Transform Right, Transform LeftArm) Legs) BuildFigure(
        World world, Material uniform, Material skin, Material dark, Transform visualRoot)
    {
        MazeVisuals.AddBlobShadow(world, visualRoot, 0.8f);
        var pelvis = world.Create("Pelvis", visualRoot).Transform;
        var leftHip = Pivot(world, pelvis, "Left hip", new(-0.13f, 0.5f, 0f));
        Part(world, leftHip, "Left leg", PrimitiveShape.Cylinder, new(0f, -0.25f, 0f), new(0.17f, 0.5f, 0.17f), uniform);
        Part(world, leftHip, "Left boot", PrimitiveShape.Box, new(0f, -0.46f, 0.05f), new(0.17f, 0.09f, 0.28f), dark);
        var rightHip = Pivot(world, pelvis, "Right hip", new(0.13f, 0.5f, 0f));
        Part(world, rightHip, "Right leg", PrimitiveShape.Cylinder, new(0f, -0.25f, 0f), new(0.17f, 0.5f, 0.17f), uniform);
        Part(world, rightHip, "Right boot", PrimitiveShape.Box, new(0f, -0.46f, 0.05f), new(0.17f, 0.09f, 0.28f), dark);
        Part(world, pelvis, "Torso", PrimitiveShape.Capsule, new(0f, 0.92f, 0f), new(0.56f, 0.42f, 0.4f), uniform);
        Part(world, pelvis, "Belt", PrimitiveShape.Cylinder, new(0f, 0.66f, 0f), new(0.5f, 0.05f, 0.36f), dark);
        Part(world, pelvis, "Head", PrimitiveShape.Sphere, new(0f, 1.52f, 0f), new(0.3f, 0.3f, 0.3f), skin);
        Part(world, pelvis, "Left eye", PrimitiveShape.Sphere, new(-0.065f, 1.54f, 0.13f), new(0.05f, 0.06f, 0.04f), dark);
        Part(world, pelvis, "Right eye", PrimitiveShape.Sphere, new(0.065f, 1.54f, 0.13f), new(0.05f, 0.06f, 0.04f), dark);
        Part(world, pelvis, "Nose", PrimitiveShape.Sphere, new(0f, 1.49f, 0.15f), new(0.05f, 0.06f, 0.05f), skin);
        Part(world, pelvis, "Cap", PrimitiveShape.Box, new(0f, 1.68f, 0f), new(0.34f, 0.12f, 0.34f), dark);
        Part(world, pelvis, "Visor", PrimitiveShape.Box, new(0f, 1.63f, 0.22f), new(0.32f, 0.03f, 0.16f), dark);
        Part(world, pelvis, "Badge", PrimitiveShape.Box, new(0f, 1.69f, 0.175f), new(0.09f, 0.08f, 0.02f), Badge);
        var leftShoulder = Pivot(world, pelvis, "Left shoulder", new(-0.36f, 1.28f, 0f));
        Part(world, leftShoulder, "Left arm", PrimitiveShape.Capsule, new(0f, -0.28f, 0f), new(0.12f, 0.28f, 0.12f), uniform, MathX.Euler(0f, 0f, -8f));

        var armPivot = world.Create("Arm pivot", pelvis).Transform;
        armPivot.LocalPosition = new Vector3(0.36f, 1.28f, 0f);
        Part(world, armPivot, "Right arm", PrimitiveShape.Capsule, new(0f, -0.28f, 0f), new(0.12f, 0.28f, 0.12f), uniform);
        Part(world, armPivot, "Baton", PrimitiveShape.Cylinder, new(0f, -0.56f, 0.25f), new(0.07f, 0.6f, 0.07f), dark, MathX.Euler(90f, 0f, 0f));
        return (pelvis, armPivot, (leftHip, rightHip, leftShoulder));
    }

    private static Transform Pivot(World world, Transform parent, string name, Vector3 position)
    {
        var pivot = world.Create(name, parent).Transform;
        pivot.LocalPosition = position;
        return pivot;
    }

    private static MeshRenderer BuildMarker(World world, Transform minimapSpot)
    {
        var marker = Part(world, minimapSpot, "Marker", PrimitiveShape.Plane, new(0f, MarkerHeight, 0f), new(4f, 1f, 4f),
            new Material("GuardMarker", MarkerColor) { Unlit = true });
        marker.CastShadows = false;
        return marker;
    }

    private static MeshRenderer Part(World world, Transform parent, string name, PrimitiveShape shape, Vector3 position, Vector3 scale, Material material, Quaternion? rotation = null)
    {
        var go = world.Create(name, parent);
        go.Transform.LocalPosition = position;
        go.Transform.LocalRotation = rotation ?? Quaternion.Identity;
        go.Transform.LocalScale = scale;
        return go.AddComponent<MeshRenderer>(r =>
        {
            r.Shape = shape;
            r.Material = material;
        });
    }
}
