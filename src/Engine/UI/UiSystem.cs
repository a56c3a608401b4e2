using System.Numerics;

namespace Cellblock.Engine.UI;

/// <summary>
/// The UI of one world: its root canvases, the pointer hit test and the draw list. At the start of every frame
/// (right after the input edges, before any Update) it tracks the pointer: the button under a press is remembered,
/// and a release over that same button clicks it. Only the topmost raycast target under the pointer counts; it
/// must be active, enabled, under no group of alpha 0 or that stops raycasts. Main thread only.
/// </summary>
public sealed class UiSystem
{
    private static readonly PerWorld<UiSystem> Systems = new(static w => new UiSystem(w));

    private readonly List<Canvas> _canvases = [];
    private readonly UiDrawList _drawList = new();
    private Mode _mode;
    private Vector2 _probe;
    private Graphic? _hit;
    private int _sortingOrder;
    private int _overUiFrame = -1;
    private bool _overUi;

    private UiSystem(World world)
    {
        World = world;
        world.FrameStarted += OnFrameStarted;
    }

    private enum Mode
    {
        Draw,
        Raycast,
    }

    public World World { get; }

    /// <summary>Enabled canvases in draw order (nested ones included; they draw with their root).</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            SortCanvases();
            return _canvases;
        }
    }

    /// <summary>The button the current press started on, until the release.</summary>
    public Button? PressedButton { get; private set; }

    /// <summary>The draw list of the last <see cref="BuildDrawList"/>.</summary>
    public UiDrawList DrawList => _drawList;

    /// <summary>True when a raycast target is under the pointer this frame; the game ignores swipes that start there.</summary>
    public bool IsPointerOverUi
    {
        get
        {
            var frame = World.Time.FrameCount;
            if (_overUiFrame != frame)
            {
                _overUiFrame = frame;
                _overUi = Raycast(World.Input.PointerPosition) is not null;
            }

            return _overUi;
        }
    }

    public static UiSystem For(World world) => Systems.For(world);

    /// <summary>The topmost raycast target containing <paramref name="screenPoint"/> (pixels, bottom-left origin), or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        _mode = Mode.Raycast;
        _probe = screenPoint;
        _hit = null;
        Traverse();
        var hit = _hit;
        _hit = null;
        return hit;
    }

    /// <summary>The button that a press at <paramref name="screenPoint"/> would go to: the nearest one at or above the topmost target.</summary>
    public Button? ButtonAt(Vector2 screenPoint) => Raycast(screenPoint) is { } hit ? FindButton(hit) : null;

    /// <summary>Flattens the visible UI into <see cref="DrawList"/>, in draw order, and returns it.</summary>
    public UiDrawList BuildDrawList()
    {
        _drawList.Clear();
        _mode = Mode.Draw;
        Traverse();
        return _drawList;
    }

    internal void Register(Canvas canvas)
    {
        if (!_canvases.Contains(canvas))
        {
            _canvases.Add(canvas);
        }
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    private static Button? FindButton(Graphic hit)
    {
        for (var t = hit.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Button>() is { Enabled: true } button)
            {
                return button;
            }
        }

        return null;
    }

    private static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    private void OnFrameStarted()
    {
        var input = World.Input;
        if (input.GetPointerDown())
        {
            PressedButton = ButtonAt(input.PointerPosition);
        }

        if (input.GetPointerUp())
        {
            var pressed = PressedButton;
            PressedButton = null;
            if (pressed is not null && ButtonAt(input.PointerPosition) == pressed && pressed.IsInteractableInHierarchy())
            {
                pressed.Click();
            }
        }
    }

    private void SortCanvases()
    {
        // Insertion sort: stable, allocation-free, and the list is short and usually already sorted.
        for (var i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            var j = i - 1;
            while (j >= 0 && Compare(_canvases[j], c) > 0)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }

            _canvases[j + 1] = c;
        }

        static int Compare(Canvas a, Canvas b) =>
            a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.CreationOrder.CompareTo(b.CreationOrder);
    }

    private void Traverse()
    {
        SortCanvases();
        var input = World.Input;
        for (var i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (canvas.IsDestroyed || !canvas.IsActiveAndEnabled || !canvas.IsRootCanvas)
            {
                continue;
            }

            _sortingOrder = canvas.SortingOrder;
            var frame = UiLayout.CanvasFrame(canvas, input);
            Visit(canvas.Transform, frame, isRoot: true, new State(AlphaOf(canvas.Transform), true, true));
        }
    }

    // A canvas may sit under plain objects that carry groups; those still apply.
    private static float AlphaOf(Transform canvasTransform)
    {
        var alpha = 1f;
        for (var t = canvasTransform.Parent; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<CanvasGroup>() is { Enabled: true } group)
            {
                alpha *= group.Alpha;
            }
        }

        return alpha;
    }

    private void Visit(Transform t, in UiFrame parentFrame, bool isRoot, State state)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf || go.IsDestroyed)
        {
            return;
        }

        var components = go.Components;
        RectTransform? rect = null;
        Button? button = null;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case RectTransform r when rect is null && !r.IsDestroyed:
                    rect = r;
                    break;
                case CanvasGroup { Enabled: true, IsDestroyed: false } g:
                    state = new State(state.Alpha * g.Alpha, state.Interactable && g.Interactable, state.BlocksRaycasts && g.BlocksRaycasts);
                    break;
                case Button { Enabled: true, IsDestroyed: false } b when button is null:
                    button = b;
                    break;
            }
        }

        if (state.Alpha <= 0f || (_mode == Mode.Raycast && !state.BlocksRaycasts))
        {
            return;
        }

        var frame = isRoot || rect is null ? parentFrame : UiLayout.Child(parentFrame, rect);
        if (button is not null && _mode == Mode.Draw)
        {
            ApplyTint(button, state.Interactable);
        }

        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { Enabled: true, IsDestroyed: false } graphic)
            {
                if (_mode == Mode.Draw)
                {
                    Emit(graphic, frame, state.Alpha);
                }
                else if (graphic.RaycastTarget && frame.ContainsScreenPoint(_probe))
                {
                    // Later in draw order is on top, so the last hit wins.
                    _hit = graphic;
                }
            }
        }

        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Visit(children[i], frame, isRoot: false, state);
        }
    }

    private void ApplyTint(Button button, bool groupInteractable)
    {
        if (button.TargetGraphic is not { } target)
        {
            return;
        }

        if (!button.Interactable || !groupInteractable)
        {
            target.Tint = button.DisabledColor;
        }
        else if (PressedButton == button && World.Input.GetPointer())
        {
            target.Tint = button.PressedColor;
        }
        else
        {
            target.Tint = button.NormalColor;
        }
    }

    private void Emit(Graphic graphic, in UiFrame frame, float alpha)
    {
        var color = Multiply(graphic.Color, graphic.Tint);
        color = color with { A = color.A * alpha };
        if (color.A <= 0f)
        {
            return;
        }

        var rect = frame.UnrotatedScreenRect();
        if (rect.Width <= 0f || rect.Height <= 0f)
        {
            return;
        }

        var scale = frame.ScaleY;
        switch (graphic)
        {
            case Image image:
                if (image.PreserveAspect && image.TextureName is null)
                {
                    var side = MathF.Min(rect.Width, rect.Height);
                    var c = rect.Center;
                    rect = new UiRect(c.X - side / 2, c.Y - side / 2, side, side);
                }

                if (image.FillMethod != FillMethod.None && image.FillAmount <= 0f)
                {
                    return;
                }

                _drawList.Add(new UiDrawItem
                {
                    Kind = UiDrawKind.Image,
                    Rect = rect,
                    Pivot = frame.PivotOnScreen,
                    Rotation = frame.RotationDegrees,
                    Color = color,
                    SortingOrder = _sortingOrder,
                    Source = image,
                    Shape = image.Shape,
                    TextureName = image.TextureName,
                    FillMethod = image.FillMethod,
                    FillAmount = image.FillAmount,
                    FillOrigin = image.FillOrigin,
                    FillClockwise = image.FillClockwise,
                    PreserveAspect = image.PreserveAspect,
                    CornerRadius = image.CornerRadius * scale,
                    Thickness = image.Thickness * scale,
                });
                break;
            case Text text when text.Value.Length > 0:
                _drawList.Add(new UiDrawItem
                {
                    Kind = UiDrawKind.Text,
                    Rect = rect,
                    Pivot = frame.PivotOnScreen,
                    Rotation = frame.RotationDegrees,
                    Color = color,
                    SortingOrder = _sortingOrder,
                    Source = text,
                    Text = text.Value,
                    FontSize = text.FontSize * scale,
                    Alignment = text.Alignment,
                    Bold = text.Bold,
                    Outline = text.Outline,
                    OutlineColor = text.OutlineColor with { A = text.OutlineColor.A * alpha },
                    WordWrap = text.WordWrap,
                });
                break;
        }
    }

    private readonly record struct State(float Alpha, bool Interactable, bool BlocksRaycasts);
}
