using System.Numerics;
using Cellblock.Engine.UI;
using Cellblock.Testing;

namespace Cellblock.Engine.Tests.UI;

/// <summary>A headless world with a screen and small builders for UI trees.</summary>
internal sealed class UiFixture
{
    public UiFixture(int width = 1080, int height = 1920)
    {
        Host = new TestHost();
        World.Input.SetScreen(width, height, 400);
        Host.RunFrames(1);
    }

    public TestHost Host { get; }

    public World World => Host.World;

    public UiSystem Ui => UiSystem.For(World);

    public Canvas Canvas(string name = "canvas", int sortingOrder = 0, float match = 0f, Vector2? reference = null) =>
        World.Create(name).AddComponent<Canvas>(c =>
        {
            c.SortingOrder = sortingOrder;
            c.MatchWidthOrHeight = match;
            c.ReferenceResolution = reference ?? new Vector2(1080, 1920);
        });

    /// <summary>A child with a rectangle; anchors and pivot default to the centre.</summary>
    public static RectTransform Rect(Component parent, string name, Vector2 size, Vector2? anchor = null, Vector2? pivot = null, Vector2 position = default)
    {
        var go = parent.World.Create(name, parent.Transform);
        return go.AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = r.AnchorMax = anchor ?? new Vector2(0.5f, 0.5f);
            r.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
            r.SizeDelta = size;
            r.AnchoredPosition = position;
        });
    }

    /// <summary>An image-backed button with a click counter in <see cref="ClickLog"/>.</summary>
    public (Button Button, Image Image) Button(RectTransform rect)
    {
        var image = rect.GameObject.AddComponent<Image>();
        var button = rect.GameObject.AddComponent<Button>();
        button.OnClick += () => ClickLog.Add(rect.Name);
        return (button, image);
    }

    public List<string> ClickLog { get; } = [];

    /// <summary>Presses and releases at <paramref name="down"/> and <paramref name="up"/>, and runs the frames that see both.</summary>
    public void Click(Vector2 down, Vector2? up = null)
    {
        World.Input.SetPointer(true, down);
        World.Input.SetPointer(false, up ?? down);
        Host.RunFrames(2);
    }
}
