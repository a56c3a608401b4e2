using System.Numerics;
using Cellblock.Engine;
using Cellblock.Engine.UI;

namespace Cellblock.Desktop.Screens;

/// <summary>
/// Stops the game's time while the window is unfocused and shows "Paused" over it. Frames keep
/// stepping, so main-thread work and the kit go on; focus back resumes where the game stood.
/// </summary>
internal sealed class PauseOverlay : Component
{
    private CanvasGroup _group = null!;

    public bool IsPaused => Time.Paused;

    protected override void Awake()
    {
        GameObject.AddComponent<Canvas>(c =>
        {
            c.SortingOrder = 900;
            c.ReferenceResolution = new Vector2(1080, 1920);
        });
        GameObject.AddComponent<RectTransform>(r => r.StretchToParent());
        _group = GameObject.AddComponent<CanvasGroup>(g =>
        {
            g.Alpha = 0;
            g.BlocksRaycasts = false;
        });

        var shade = World.Create("Shade", Transform);
        shade.AddComponent<RectTransform>(r => r.StretchToParent());
        shade.AddComponent<Image>(i => i.Color = new Color(0, 0, 0, 0.55f));

        var label = World.Create("Label", Transform);
        label.AddComponent<RectTransform>(r => r.StretchToParent());
        label.AddComponent<Text>(t =>
        {
            t.Value = "Paused";
            t.FontSize = 96;
            t.Bold = true;
            t.Alignment = TextAnchor.MiddleCenter;
            t.Color = Color.White;
            t.RaycastTarget = false;
        });

        World.FocusChanged += OnFocusChanged;
    }

    protected override void OnDestroy() => World.FocusChanged -= OnFocusChanged;

    private void OnFocusChanged(bool focused)
    {
        Time.Paused = !focused;
        _group.Alpha = focused ? 0 : 1;
        _group.BlocksRaycasts = !focused;
    }
}
