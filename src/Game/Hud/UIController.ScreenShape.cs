using Cellblock.Engine.Logging;
using Cellblock.Engine.Rendering;
using Cellblock.Game.Core;

namespace Cellblock.Game.Hud;

/// <summary>The device and screen shape: the notch inset, the scaler match and the field of view of the measured screen.</summary>
public sealed partial class UIController
{
    private const float IPadAspect = 1.3433334f;
    private const float IPhoneXAspect = 2.0444443f;
    private const float TabletAspect = 1.61f;
    private const float ReferenceAspect = 1.7777778f;
    private const float NotchInset = 75f;
    private const float BaseFieldOfView = 60f;

    private bool _isTablet;
    private DeviceType _deviceType;
    private float _ratioScale = 1f;
    private int _measuredWidth;
    private int _measuredHeight;

    /// <summary>The screen-ratio factor of the field of view; 1 before a display measured the screen.</summary>
    public static float CurrentRatioScale => _instance?._ratioScale ?? 1f;

    public float RatioScale => _ratioScale;

    public DeviceType DeviceType => _deviceType;

    public bool IsTablet => _isTablet;

    /// <summary>The game camera's field of view at rest: the ratio scale times 60 degrees.</summary>
    public float FieldOfView => _ratioScale * BaseFieldOfView;

    /// <summary>The three screens, for the shape insets and the scaler match.</summary>
    public IEnumerable<UIControllerScreen> Screens
    {
        get
        {
            foreach (var screen in new[] { TitleScreen, GameScreen, EndScreen })
            {
                if (screen?.GetComponent<UIControllerScreen>() is { } s)
                {
                    yield return s;
                }
            }
        }
    }

    /// <summary>Classifies the screen shape: notch inset, scaler match and the camera's field-of-view factor.</summary>
    public void CheckDevice()
    {
        var input = World.Input;
        var a = input.ScreenHeight / (float)input.ScreenWidth;
        _deviceType = a <= IPadAspect ? DeviceType.iPad : a > IPhoneXAspect ? DeviceType.iPhoneX : DeviceType.iPhone;
        _isTablet = a <= TabletAspect;
        foreach (var screen in Screens)
        {
            screen.Root.OffsetMax = new Vector2(screen.Root.OffsetMax.X, _deviceType == DeviceType.iPhoneX ? -NotchInset : 0f);
            screen.CanvasScaler.MatchWidthOrHeight = _isTablet ? 1f : 0f;
        }

        _measuredWidth = input.ScreenWidth;
        _measuredHeight = input.ScreenHeight;
        _ratioScale = MathF.Max(MathF.Min(a / ReferenceAspect, 1f), WideRatioScale(a));
        if (GameCamera() is { } camera)
        {
            camera.FieldOfView = FieldOfView;
        }

        Log.Info($"Screen {input.ScreenWidth}x{input.ScreenHeight}: {_deviceType}, ratio scale {_ratioScale:0.###}");
    }

    private Camera? GameCamera()
    {
        if (HudScene.Rig(World) is { Camera: { } rigCamera } && rigCamera.GameObject.GetComponent<Camera>() is { } camera)
        {
            return camera;
        }

        return Camera.MainOf(World);
    }
}
