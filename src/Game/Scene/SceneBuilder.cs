/*
 * Turns the authored SceneSettings and a list of level definitions into the live objects of the
 * game. Build is the entry point, and the private methods each make one root object with its
 * children and components. What later steps need is handed on: the theme manager supplies the
 * theme lookup for the level templates, and the player goes to the game controller. One
 * GameMaterials instance runs through the themes, the prisoner and the templates, so they draw on
 * the same shared materials. The order of calls matters, because the controller looks up the light
 * among the root objects already made.
 */
using Cellblock.Engine.Animation;
using Cellblock.Engine.Physics;
using Cellblock.Engine.Rendering;
using Cellblock.Game.Collectibles;
using Cellblock.Game.Core;
using Cellblock.Game.Haptics;
using Cellblock.Game.Hud;
using Cellblock.Game.Levels;
using Cellblock.Game.Player;
using Cellblock.Game.Themes;
using Cellblock.Game.View;

namespace Cellblock.Game.Scene;

/// <summary>
/// Creates the game scene's objects with their authored values inside one construction scope, so every Awake sees
/// them: theme manager, light, camera rig with the main camera, the display, the prisoner, then the game controller
/// (created last so that its Start, which loads the first level, runs after every other Start).
/// </summary>
public static class SceneBuilder
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>
    /// Throws on an empty level list before the world is touched, so that failure leaves no
    /// half-built scene behind.
    /// </summary>
    public static GameController Build(World world, SceneSettings settings, IReadOnlyList<LevelDefinition> levels, int firstLevel = 0)
    {
        if (levels.Count == 0)
        {
            throw new ArgumentException("A scene needs at least one level.", nameof(levels));
        }

        using (world.Construct())
        {
            var materials = new GameMaterials(settings.Materials);
            var themes = BuildThemes(world, settings.Themes, materials);
            BuildLight(world, settings.Light);
            BuildCameraRig(world, settings.CameraRig);
            BuildDisplay(world);
            // The vibrator bridge the host installed (none: no vibration) is picked up when this is enabled.
            world.Create("Haptics").AddComponent<AndroidTriggerHaptics>();
            var player = BuildPrisoner(world, settings.Player, materials);
            var guardGroup = GameTemplates.GuardGroup(materials);
            // ToArray makes the templates here, once per level and in list order. A bare Select
            // would run lazily, outside the construction scope, and again at each enumeration. The
            // levels share the one guard group template.
            var levelTemplates = levels.Select(l => GameTemplates.Level(l, guardGroup, themes.Find, materials)).ToArray();
            var values = settings.GameController;
            var controller = world.Create("GameController").AddComponent<GameController>(c =>
            {
                c.Lives = values.Lives;
                c.CollectibleAmountRequired = values.CollectibleAmountRequired;
                c.PlayerSpawnNoEnemyRadius = values.PlayerSpawnNoEnemyRadius;
                c.EnableHaptics = values.EnableHaptics;
                // ToPreset reads the five nullable entries without checking them, so the settings
                // must have passed through SceneSettings.Parse, whose CheckPresets rejects a
                // preset with a missing entry. Settings put together by hand with a gap would fail
                // here with a null reference.
                c.GamePreset = values.GamePreset.ToPreset();
                c.GetCaugthPreset = values.GetCaugthPreset.ToPreset();
                c.HelicopterPreset = values.HelicopterPreset.ToPreset();
                c.GetCaughtFPSPreset = values.GetCaughtFPSPreset.ToPreset();
                c.Player = player;
                c.Levels = levelTemplates;
                c.CollectiblePrefab = GameTemplates.Coin(materials);
                c.CollectibleBerserk = GameTemplates.Berserk(materials);
                c.CollectibleShield = GameTemplates.Shield(materials);
                // Matches the name given in BuildLight. First throws when no root object has it,
                // so renaming the light or building it after the controller stops the scene from
                // being made.
                c.Light = world.RootObjects.First(o => o.Name == "Light").Transform;
                // Chosen inside the callback so that the index is settled before the controller's
                // Start loads a level.
                c.SelectFirstLevel(firstLevel);
            });
            return controller;
        }
    }

    private static ThemeManager BuildThemes(World world, SceneSettings.ThemeValues values, GameMaterials materials)
    {
        var themes = ThemeLibrary.Load(world.Content, values.Names);
        // A reference theme that is also in Names is taken from the loaded list, so the materials
        // set below show up in the rotation too. With Names "A", "B" and Reference "B", the second
        // entry is reused; with Reference "C", a further theme is loaded that serves as reference
        // but is not in the list.
        var reference = themes.FirstOrDefault(t => t.Name == values.Reference) ?? ThemeLibrary.Load(world.Content, values.Reference);
        // The reference materials are the very ones the level models are built with.
        reference.PropsLight = materials.Get(MazeVisuals.PropsLight);
        reference.PropsMedium = materials.Get(MazeVisuals.PropsMedium);
        reference.Wallbot = materials.Get(MazeVisuals.Wallbot);
        return world.Create("ThemeManager").AddComponent<ThemeManager>(m =>
        {
            m.Themes = themes;
            m.ReferenceTheme = reference;
        });
    }

    private static void BuildLight(World world, SceneSettings.LightValues values)
    {
        var light = world.Create("Light");
        // An array of another length falls back to the same angles that LightValues has as its
        // default, so the indexing below has its three numbers.
        var r = values.Rotation.Length == 3 ? values.Rotation : [50f, -30f, 0f];
        light.Transform.Rotation = MathX.Euler(r[0], r[1], r[2]);
        light.AddComponent<Light>(l =>
        {
            l.Color = Color.FromHex(values.Color);
            l.Intensity = values.Intensity;
        });
        // Has to sit on the light's own object, since it publishes the forward direction of the
        // transform it is attached to.
        light.AddComponent<LightMatModifier>();
    }

    /// <summary>
    /// Each object is the child of the one before, so a change to one carries everything below it.
    /// XRotation lies under YRotation, which makes a pitch happen in the frame that the yaw has
    /// already turned; swapping the two would tilt the view sideways.
    /// </summary>
    private static void BuildCameraRig(World world, SceneSettings.CameraRigValues values)
    {
        var root = world.Create("CameraRig");
        var offset = world.Create("Offset", root.Transform);
        var yRotation = world.Create("YRotation", offset.Transform);
        var xRotation = world.Create("XRotation", yRotation.Transform);
        var aimRoot = world.Create("AimRoot", xRotation.Transform);
        var camera = world.Create("Camera", aimRoot.Transform);
        camera.Tag = MainCameraTag;
        camera.AddComponent<Camera>(c =>
        {
            // The view starts at the lower of the two bounds that the rig receives below.
            c.FieldOfView = values.MinFOV;
            c.NearClip = 0.05f;
            c.FarClip = 400f;
        });
        // Made ahead of the rig and the head bob because both are given this same animator.
        var anim = root.AddComponent<Animator>(a => a.ControllerName = "CameraRig");
        root.AddComponent<CameraRig>(rig =>
        {
            rig.Offset = offset.Transform;
            rig.YRotation = yRotation.Transform;
            rig.xRotation = xRotation.Transform;
            rig.AimRoot = aimRoot.Transform;
            rig.Camera = camera.Transform;
            rig.Anim = anim;
            rig.MinFOV = values.MinFOV;
            rig.MaxFOV = values.MaxFOV;
            rig.MaxSpeedFXEmission = values.MaxSpeedFXEmission;
            rig.MinSpeed_ZCamPos = values.MinSpeed_ZCamPos;
            rig.MaxSpeed_ZCamPos = values.MaxSpeed_ZCamPos;
            rig.AimingSpeed = values.AimingSpeed;
            rig.SpeedLimit = values.SpeedLimit;
        });
        camera.AddComponent<CameraHeadBob>(b => b.RigAnimator = anim);
    }

    private static void BuildDisplay(World world)
    {
        var root = world.Create("UI");
        root.Layer = Layers.UI;
        root.AddComponent<UIController>();
    }

    /// <summary>
    /// The rigid body, collider and controller sit on the root and what is seen hangs under
    /// VisualRoot, so the visuals can be moved or turned without shifting the collider.
    /// </summary>
    private static PlayerController BuildPrisoner(World world, SceneSettings.PlayerValues values, GameMaterials materials)
    {
        var root = world.Create("Prisoner");
        root.Layer = Layers.Player;
        var visualRoot = world.Create("VisualRoot", root.Transform);
        var model = world.Create("Model", visualRoot.Transform);
        var anim = model.AddComponent<Animator>(a => a.ControllerName = "Player");
        var arms = world.Create("Arms", model.Transform);
        MazeVisuals.BuildArms(world, materials, arms.Transform);
        var body = world.Create("FullBody", model.Transform);
        MazeVisuals.BuildBody(world, materials, body.Transform);
        // Starts hidden while the arms stay active, leaving the first-person look as the initial
        // state.
        body.SetActive(false);
        var torso = world.Create("Torso", visualRoot.Transform);
        torso.Transform.LocalPosition = new Vector3(0f, 1.2f, 0f);
        var arrow = world.Create("CollectibleArrow", visualRoot.Transform);
        arrow.Transform.LocalPosition = new Vector3(0f, 0.2f, 1.5f);
        root.AddComponent<Rigidbody>();
        root.AddComponent<CapsuleCollider>(c =>
        {
            // A trigger reports overlaps instead of pushing back. The centre height of 0.9 is half
            // of the 1.8 height, so the capsule runs from 0 to 1.8 and the root's origin lies at
            // the feet; change both together.
            c.IsTrigger = true;
            c.Radius = 0.4f;
            c.Height = 1.8f;
            c.Center = new Vector3(0f, 0.9f, 0f);
        });
        return root.AddComponent<PlayerController>(p =>
        {
            p.VisualRoot = visualRoot.Transform;
            p.Anim = anim;
            p.Arms = arms;
            p.FullBody = body;
            p.Torso = torso.Transform;
            p.RepulseFX = RepulseEffect.Create();
            p.CollectibleArrow = arrow.Transform;
            p.DurationBetweenCell = values.DurationBetweenCell;
            p.MinSwipeDistance = values.MinSwipeDistance;
            p.CutCornersPercent = values.CutCornersPercent;
            p.SpeedIncreasePercentageByStep = values.SpeedIncreasePercentageByStep;
            p.MaxSpeedIncreaseSteps = values.MaxSpeedIncreaseSteps;
            p.SpeedResetDuration = values.SpeedResetDuration;
            p.BuffDuration = values.BuffDuration;
            // The body was deactivated above, so the search is told to take in inactive objects.
            p.Renderer = body.GetComponentInChildren<MeshRenderer>(true);
            p.ShieldMat = PickupVisuals.ShieldMaterial();
            p.LightningFX = PickupVisuals.LightningEffect();
        });
    }
}
