/*
 * Fills a world with a fixed showcase of the renderer: sky, light, primitives, particles, a second
 * camera and a canvas of UI shapes. Build sets up the 3D part and then calls BuildUi, handing it
 * the particle burst that the UI's DemoUi component sets off. The overhead camera and the UI image
 * that shows its picture are joined only by the name in OverheadTarget. Nothing here runs per
 * frame: once Build returns, the motion comes from the tweens it started and from DemoUi.
 */
using System.Numerics;
using Cellblock.Desktop.Hosting;
using Cellblock.Engine;
using Cellblock.Engine.Logging;
using Cellblock.Engine.Rendering;
using Cellblock.Engine.Tweens;
using Cellblock.Engine.UI;
using Camera = Cellblock.Engine.Rendering.Camera;
using Material = Cellblock.Engine.Rendering.Material;

namespace Cellblock.Desktop.Demo;

/// <summary>
/// The scene shown until the game plugs its own builder into the host: every primitive on a floor, a lit and
/// an unlit material, an object spun and bobbed by tweens, a particle burst, an overhead camera rendered to a texture and
/// shown by a UI image, and a few UI shapes and texts. Its left/right layout makes a mirrored picture obvious: red on
/// the left (−x), blue on the right (+x).
/// </summary>
internal static class DemoScene
{
    /// <summary>
    /// Given both to the camera's render target and to the image's TextureName; the two must stay
    /// equal for the image to show that camera's picture.
    /// </summary>
    public const string OverheadTarget = "Overhead";

    public static void Build(SceneContext context)
    {
        var world = context.World;
        // The options only cause a warning and the scene is built all the same. The null test
        // means that "--level 0" warns too.
        if (context.Options.Autoplay || context.Options.Level is not null)
        {
            Log.Warning("The demo scene has no levels: --level and --autoplay take effect once the game's scene is plugged in.");
        }

        world.Sky.Top = Color.Rgb(40, 90, 170);
        world.Sky.Horizon = Color.Rgb(200, 222, 240);
        world.Sky.Bottom = Color.Rgb(60, 60, 70);
        world.Sky.Ambient = new Color(0.3f, 0.3f, 0.35f);

        var camera = world.Create("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        // The camera stands at z = −7 and looks towards +z, slightly down. That direction puts −x
        // on the left of the picture, so moving it to the far side would swap the red box and the
        // blue sphere and defeat the mirroring check.
        camera.Transform.Position = new Vector3(0, 3.2f, -7f);
        camera.Transform.LookAt(new Vector3(0, 0.6f, 2.5f));
        camera.AddComponent<Camera>(c => c.FieldOfView = 60);

        var sun = world.Create("Sun");
        sun.Transform.Rotation = MathX.Euler(50, -35, 0);
        sun.AddComponent<Light>(l => { l.Color = new Color(1f, 0.96f, 0.88f); l.Intensity = 1f; });

        // For the box, sphere, cylinder and cone below, y is half the y scale (1 and 0.5, 1.2 and
        // 0.6, 1.5 and 0.75), which sets a primitive one unit tall about its centre on the floor
        // at y = 0. Change the two together.
        Shape(world, "Floor", PrimitiveShape.Plane, new Vector3(0, 0, 2), new Vector3(14, 1, 14), Color.Rgb(96, 120, 96));
        Shape(world, "Red box (left)", PrimitiveShape.Box, new Vector3(-2.5f, 0.5f, 2), Vector3.One, Color.Rgb(220, 60, 50));
        Shape(world, "Blue sphere (right)", PrimitiveShape.Sphere, new Vector3(2.5f, 0.6f, 2), new Vector3(1.2f), Color.Rgb(60, 110, 230));
        Shape(world, "Cylinder", PrimitiveShape.Cylinder, new Vector3(0, 0.75f, 5), new Vector3(1, 1.5f, 1), Color.Rgb(235, 200, 60));
        Shape(world, "Capsule", PrimitiveShape.Capsule, new Vector3(-4, 1, 6), new Vector3(1, 1, 1), Color.Rgb(80, 190, 120));
        Shape(world, "Cone", PrimitiveShape.Cone, new Vector3(4, 0.75f, 6), new Vector3(1.2f, 1.5f, 1.2f), Color.Rgb(200, 110, 220));
        var glow = Shape(world, "Glow", PrimitiveShape.Sphere, new Vector3(0, 0.35f, 0.5f), new Vector3(0.5f), Color.Rgb(255, 240, 180));
        // Replaces the material that Shape made with an unlit one. The null-forgiving lookup holds
        // because Shape adds a MeshRenderer to every object it returns.
        glow.GetComponent<MeshRenderer>()!.Material = new Material("Glow", Color.Rgb(255, 240, 180)) { Unlit = true };
        var sign = Shape(world, "Sign", PrimitiveShape.Quad, new Vector3(0, 2.2f, 8), new Vector3(3, 1.2f, 1), Color.Rgb(240, 240, 240));
        // Changing the material in place touches only the sign, since Shape creates a new one on
        // each call.
        sign.GetComponent<MeshRenderer>()!.Material.Emission = new Color(0.2f, 0.2f, 0.2f);

        var spinner = Shape(world, "Spinner", PrimitiveShape.Box, new Vector3(0, 1.4f, 2.2f), new Vector3(0.9f), Color.Rgb(250, 150, 40));
        spinner.Transform.LocalRotation = MathX.Euler(25, 0, 20);
        // One turn in 4 seconds is 90 degrees per second, and linear easing avoids a slowdown at
        // the seam between loops. World space keeps the turn about the vertical axis although the
        // box was tilted on the line before.
        spinner.Transform.RotateBy(new Vector3(0, 360, 0), 4f, Space.World).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
        // Rises from y 1.4 to 1.75 in one second and returns in the next. It can run beside the
        // spin because one tween drives position and the other rotation.
        spinner.Transform.LocalMoveYTo(1.75f, 1f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        var burst = world.Create("Sparkle");
        burst.Transform.Position = new Vector3(0, 2.6f, 2.2f);
        burst.AddComponent<ParticleBurst>(b => { b.Count = 40; b.Speed = 2.5f; b.Size = 0.12f; b.Color = Color.Rgb(255, 230, 90); b.Gravity = 4f; b.Lifetime = 1.4f; });

        var overhead = world.Create("Overhead Camera");
        // Straight above (0, 0, 2), the floor's centre; the 90 degree pitch below points the
        // camera down at it.
        overhead.Transform.Position = new Vector3(0, 14, 2);
        overhead.Transform.Rotation = MathX.Euler(90, 0, 0);
        overhead.AddComponent<Camera>(c =>
        {
            c.Orthographic = true;
            c.OrthographicSize = 7.5f;
            c.ClearMode = CameraClearMode.SolidColor;
            c.BackgroundColor = Color.Rgb(20, 24, 32);
            // Square, like the 160 by 160 image that displays it, so the picture is not stretched.
            c.TargetTexture = new RenderTarget(256, 256, OverheadTarget);
            c.Depth = -1;
        });

        // Comes after the burst is created, because the UI component needs a reference to it.
        BuildUi(world, burst.GetComponent<ParticleBurst>()!);
    }

    /// <summary>
    /// Creates an object with a mesh and a material of its own, named after the object, and returns
    /// it so that callers can adjust the material or add tweens.
    /// </summary>
    private static GameObject Shape(World world, string name, PrimitiveShape shape, Vector3 position, Vector3 scale, Color color)
    {
        var go = world.Create(name);
        go.Transform.Position = position;
        go.Transform.LocalScale = scale;
        go.AddComponent<MeshRenderer>(r => { r.Shape = shape; r.Material = new Material(name, color); });
        return go;
    }

    private static void BuildUi(World world, ParticleBurst burst)
    {
        var canvas = world.Create("Canvas").AddComponent<Canvas>(c =>
        {
            // Matches the default window size, so the positions and sizes below read as pixels in
            // a 540 by 960 window; other window sizes scale from there, weighing width and height
            // equally.
            c.ReferenceResolution = new Vector2(CommandLine.DefaultWidth, CommandLine.DefaultHeight);
            c.MatchWidthOrHeight = 0.5f;
        });

        // Anchor and pivot are both the top centre, so the offset of −24 puts the title's top edge
        // 24 units below the canvas top; y grows upwards.
        var title = Rect(canvas, "Title", new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(500, 60), pivot: new Vector2(0.5f, 1));
        title.GameObject.AddComponent<Text>(t =>
        {
            t.Value = "Cellblock";
            t.FontSize = 44;
            t.Bold = true;
            t.Alignment = TextAnchor.UpperCenter;
            t.Color = Color.White;
            t.Outline = true;
        });

        // Hangs from the bottom edge instead, covering 24 to 94 units above it; the bar further
        // down starts at 110, which leaves 16 clear.
        var legend = Rect(canvas, "Legend", new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(500, 70), pivot: new Vector2(0.5f, 0));
        legend.GameObject.AddComponent<Text>(t =>
        {
            t.Value = "red box left (−x) · blue sphere right (+x)\nrender-texture view top right";
            t.FontSize = 18;
            t.Alignment = TextAnchor.LowerCenter;
            t.Color = Color.White;
            t.Outline = true;
        });

        var frame = Rect(canvas, "Overhead Frame", new Vector2(1, 1), new Vector2(-16, -100), new Vector2(172, 172), pivot: new Vector2(1, 1));
        frame.GameObject.AddComponent<Image>(i => { i.Shape = ImageShape.RectOutline; i.Thickness = 6; i.Color = Color.White; i.RaycastTarget = false; });
        // A child of the frame, so it moves along with it. Centred at 160 in a frame of 172, it
        // leaves 6 units on each side, exactly the outline's thickness.
        var view = Rect(frame, "Overhead View", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(160, 160));
        view.GameObject.AddComponent<Image>(i => { i.TextureName = OverheadTarget; i.RaycastTarget = false; });

        var timer = Rect(canvas, "Timer", new Vector2(0, 1), new Vector2(20, -100), new Vector2(80, 80), pivot: new Vector2(0, 1));
        // The image is kept for DemoUi, which rewrites its fill amount on each update.
        var timerImage = timer.GameObject.AddComponent<Image>(i =>
        {
            i.Shape = ImageShape.Circle;
            i.Color = Color.Rgb(255, 210, 60);
            i.FillMethod = FillMethod.Radial360;
            i.FillOrigin = 2;
            i.RaycastTarget = false;
        });

        // Heart, star and coin form a row from x = 20 with gaps of 16: 20 to 76, 92 to 152, 168 to
        // 222. Their y offsets differ because they are hung by the top edge and have different
        // heights; the centres come out at −230, −230 and −229.
        var heart = Rect(canvas, "Heart", new Vector2(0, 1), new Vector2(20, -205), new Vector2(56, 50), pivot: new Vector2(0, 1));
        heart.GameObject.AddComponent<Image>(i => { i.Shape = ImageShape.Heart; i.Color = Color.Rgb(230, 50, 80); });
        var star = Rect(canvas, "Star", new Vector2(0, 1), new Vector2(92, -200), new Vector2(60, 60), pivot: new Vector2(0, 1));
        star.GameObject.AddComponent<Image>(i => { i.Shape = ImageShape.Star; i.Color = Color.Rgb(255, 220, 80); });
        var coin = Rect(canvas, "Coin", new Vector2(0, 1), new Vector2(168, -202), new Vector2(54, 54), pivot: new Vector2(0, 1));
        coin.GameObject.AddComponent<Image>(i => { i.Shape = ImageShape.Coin; i.Color = Color.Rgb(250, 190, 40); });

        var bar = Rect(canvas, "Bar", new Vector2(0.5f, 0), new Vector2(0, 110), new Vector2(300, 18), pivot: new Vector2(0.5f, 0));
        bar.GameObject.AddComponent<Image>(i => { i.Shape = ImageShape.RoundedRect; i.CornerRadius = 9; i.Color = new Color(0, 0, 0, 0.45f); });
        // Same size and corner radius as the dark bar it is a child of, so a full fill covers the
        // bar exactly.
        var fill = Rect(bar, "Fill", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 18));
        var fillImage = fill.GameObject.AddComponent<Image>(i =>
        {
            i.Shape = ImageShape.RoundedRect;
            i.CornerRadius = 9;
            i.Color = Color.Rgb(90, 200, 120);
            i.FillMethod = FillMethod.Horizontal;
        });

        // The tween reaches the fill amount only through the two delegates, so SetLink is what
        // tells it which game object it belongs to.
        world.Tweens.To(() => fillImage.FillAmount, v => fillImage.FillAmount = v, 1f, 3f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo).SetLink(fill.GameObject);
        star.Transform.RotateBy(new Vector3(0, 0, 360), 8f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
        // Needs the timer image and the burst, so it comes after both exist. DemoUi skips
        // whichever of the two is null, which means a lost assignment here would stop that effect
        // without an error.
        canvas.GameObject.AddComponent<DemoUi>(d =>
        {
            d.Timer = timerImage;
            d.Burst = burst;
        });
    }

    /// <summary>
    /// Creates a UI object under the parent, in the parent's world. Both anchors are one point, so
    /// the size is fixed and does not stretch with the parent. Without a pivot the centre is used;
    /// callers that anchor to an edge or corner pass that same point as pivot, which makes the
    /// position a plain inset: anchor and pivot (1, 1) with position (−16, −100) means 16 in from
    /// the right and 100 down from the top.
    /// </summary>
    private static RectTransform Rect(Component parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var go = parent.World.Create(name, parent.Transform);
        return go.AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = r.AnchorMax = anchor;
            r.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
            r.AnchoredPosition = position;
            r.SizeDelta = size;
        });
    }
}
