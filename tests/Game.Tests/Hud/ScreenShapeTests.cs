using Cellblock.Game.Hud;
using Cellblock.Testing;
using RenderCamera = Cellblock.Engine.Rendering.Camera;

namespace Cellblock.Game.Tests.Hud;

public sealed class ScreenShapeTests
{
    public static TheoryData<int, int, DeviceType, float, float, float, float> Shapes => new()
    {
        // width, height, class, top inset, scaler match, ratio scale, field of view
        { 1080, 2340, DeviceType.iPhoneX, 75f, 0f, 1f, 60f },
        { 1536, 2048, DeviceType.iPad, 0f, 1f, 0.75f, 45f },
        { 1080, 1920, DeviceType.iPhone, 0f, 0f, 1f, 60f },
        // A 10:16 window is a phone by shape class but a tablet by the scaler's rule (a ≤ 1.61).
        { 1200, 1920, DeviceType.iPhone, 0f, 1f, 0.9f, 54f },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Screen_shape_sets_class_inset_scaler_and_field_of_view(
        int width, int height, DeviceType device, float inset, float match, float ratio, float fov)
    {
        var host = new TestHost();
        host.World.Input.SetScreen(width, height, 400f);
        var camera = host.World.Create("Camera").AddComponent<RenderCamera>();
        camera.GameObject.Tag = RenderCamera.MainCameraTag;
        var ui = host.World.Create("UI").AddComponent<UIController>();

        host.RunFrames(1);

        Assert.Equal(device, ui.DeviceType);
        Assert.Equal(ratio, ui.RatioScale, 4);
        Assert.Equal(fov, camera.FieldOfView, 3);
        var screens = ui.Screens.ToList();
        Assert.Equal(3, screens.Count);
        Assert.All(screens, s =>
        {
            Assert.Equal(-inset, s.Root.OffsetMax.Y, 3);
            Assert.Equal(match, s.Canvas.MatchWidthOrHeight);
        });
        // The inset moves the content down: the top of the title screen's root sits 75 reference units below the edge.
        var root = screens[0].Root.GetScreenRect();
        Assert.Equal(height - inset * screens[0].Canvas.ScaleFactor, root.YMax, 1);
    }
}
