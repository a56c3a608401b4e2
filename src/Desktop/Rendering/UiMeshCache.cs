using System.Numerics;
using Cellblock.Engine.UI;
using Raylib_cs;

namespace Cellblock.Desktop.Rendering;

/// <summary>
/// The UI's triangles and text lines, kept from frame to frame: an item's mesh is built once and then reused until
/// the item changes (its shape, size, fill or text), so a still HUD costs no geometry work per frame. Items that
/// keep changing (a filling bar, a ticking timer) add entries; past <see cref="Capacity"/> the cache starts again.
/// Window thread only.
/// </summary>
internal sealed class UiMeshCache
{
    public const int Capacity = 1024;

    private readonly UiShapes _shapes = new();
    private readonly Dictionary<ShapeKey, Vector2[]> _meshes = [];
    private readonly Dictionary<TextKey, TextBlock> _texts = [];

    public int Count => _meshes.Count + _texts.Count;

    /// <summary>Triangles of <paramref name="shape"/> in a <paramref name="width"/>×<paramref name="height"/> box, as <see cref="UiShapes.Build"/> makes them.</summary>
    public Vector2[] Shape(ImageShape shape, float width, float height, float cornerRadius, float thickness,
        FillMethod fill = FillMethod.None, float amount = 1, int origin = 0, bool clockwise = true)
    {
        var key = new ShapeKey(shape, width, height, cornerRadius, thickness, fill, amount, origin, clockwise);
        if (!_meshes.TryGetValue(key, out var mesh))
        {
            MakeRoom(_meshes);
            mesh = [.. _shapes.Build(shape, width, height, cornerRadius, thickness, fill, amount, origin, clockwise)];
            _meshes[key] = mesh;
        }

        return mesh;
    }

    /// <summary>The lines of <paramref name="text"/> in <paramref name="font"/> (the bold one when <paramref name="bold"/>), wrapped at <paramref name="maxWidth"/>.</summary>
    public TextBlock Text(string text, Font font, bool bold, float size, float spacing, float maxWidth)
    {
        var key = new TextKey(text, bold, size, maxWidth);
        if (!_texts.TryGetValue(key, out var block))
        {
            MakeRoom(_texts);
            float Measure(string line) => Raylib.MeasureTextEx(font, line, size, spacing).X;
            var lines = new List<string>();
            TextLayout.Wrap(text, maxWidth, Measure, lines);
            block = new TextBlock([.. lines], [.. lines.Select(Measure)]);
            _texts[key] = block;
        }

        return block;
    }

    private static void MakeRoom<TKey, TValue>(Dictionary<TKey, TValue> cache)
        where TKey : notnull
    {
        if (cache.Count >= Capacity)
        {
            cache.Clear();
        }
    }

    private readonly record struct ShapeKey(ImageShape Shape, float Width, float Height, float CornerRadius, float Thickness,
        FillMethod Fill, float Amount, int Origin, bool Clockwise);

    private readonly record struct TextKey(string Text, bool Bold, float Size, float MaxWidth);
}
