using System.Numerics;
using Cellblock.Engine;
using Cellblock.Engine.UI;
using Raylib_cs;
using EngineColor = Cellblock.Engine.Color;

namespace Cellblock.Desktop.Rendering;

/// <summary>
/// Paints a world's UI draw list over the scene, item by item in list order: shapes as triangles, textures (render
/// targets by name) as quads, texts with a TrueType font. Items come in engine screen pixels (origin bottom-left,
/// counter-clockwise rotation about the pivot); Raylib's screen has its origin top-left, so y is flipped on the way.
/// Window thread only.
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    private const string FontFolder = "/usr/share/fonts/truetype/dejavu";
    private const int FontBaseSize = 64;

    private readonly UiMeshCache _meshes = new();
    private readonly Font _regular;
    private readonly Font _bold;
    private readonly bool _ownsFonts;

    /// <summary>Makes the renderer with fonts rasterised by <see cref="RasteriseFonts"/>; window thread.</summary>
    public UiRenderer(Task<UiFontAtlases> fonts)
    {
        ArgumentNullException.ThrowIfNull(fonts);
        var (regular, bold) = fonts.GetAwaiter().GetResult();
        if (regular is not null)
        {
            _regular = Upload(regular);
            _bold = bold is null ? _regular : Upload(bold);
            _ownsFonts = true;
        }
        else
        {
            bold?.Dispose();
            _regular = _bold = Raylib.GetFontDefault();
        }
    }

    /// <summary>
    /// Rasterises the UI's two fonts on a worker thread (about 60 ms of CPU work that needs no window), so it runs
    /// while the window opens and the scene is built. Without the DejaVu fonts the UI falls back to Raylib's own font.
    /// </summary>
    public static Task<UiFontAtlases> RasteriseFonts() => Task.Run(() =>
    {
        var regular = Path.Combine(FontFolder, "DejaVuSans.ttf");
        var bold = Path.Combine(FontFolder, "DejaVuSans-Bold.ttf");
        if (!File.Exists(regular))
        {
            return new UiFontAtlases(null, null);
        }

        var codepoints = Codepoints();
        return new UiFontAtlases(
            FontAtlas.Rasterise(regular, FontBaseSize, codepoints),
            File.Exists(bold) ? FontAtlas.Rasterise(bold, FontBaseSize, codepoints) : null);
    });

    public void Draw(UiDrawList list, int screenHeight, SceneRenderer textures)
    {
        // Mapped shapes may come out either way round; the UI has no back faces.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        foreach (ref readonly var item in list.AsSpan())
        {
            if (item.Color.A <= 0)
            {
                continue;
            }

            var map = new ScreenMap(item.Pivot, item.Rotation, screenHeight);
            if (item.Kind == UiDrawKind.Text)
            {
                DrawText(item, map);
            }
            else if (item.TextureName is { } name && textures.TryGetTarget(name, out var texture))
            {
                DrawTexture(item, map, texture);
                textures.ShowTarget(name, item.Rect.Width, item.Rect.Height);
            }
            else
            {
                DrawShape(item, map);
            }
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    public void Dispose()
    {
        if (_ownsFonts)
        {
            Raylib.UnloadFont(_regular);
            if (_bold.Texture.Id != _regular.Texture.Id)
            {
                Raylib.UnloadFont(_bold);
            }
        }
    }

    private static Font Upload(FontAtlas atlas)
    {
        using (atlas)
        {
            var font = atlas.Upload();
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            return font;
        }
    }

    // Printable ASCII, Latin-1 and the few symbols the game's texts use.
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++)
        {
            list.Add(c);
        }

        for (var c = 160; c < 256; c++)
        {
            list.Add(c);
        }

        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x00D7, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x2713, 0x2605, 0x2665, 0x20AC]);
        return [.. list.Distinct()];
    }

    private static (UiRect Rect, bool Fitted) Fit(in UiDrawItem item, float aspect)
    {
        var r = item.Rect;
        if (!item.PreserveAspect || r.Width <= 0 || r.Height <= 0)
        {
            return (r, false);
        }

        var w = Math.Min(r.Width, r.Height * aspect);
        var h = w / aspect;
        return (new UiRect(r.X + (r.Width - w) / 2, r.Y + (r.Height - h) / 2, w, h), true);
    }

    private void DrawShape(in UiDrawItem item, ScreenMap map)
    {
        var (rect, _) = Fit(item, 1f);
        var triangles = _meshes.Shape(item.Shape, rect.Width, rect.Height, item.CornerRadius, item.Thickness,
            item.FillMethod, item.FillAmount, item.FillOrigin, item.FillClockwise);
        var origin = rect.Min;
        DrawTriangles(triangles, origin, map, RaylibConvert.Color(item.Color));
        if (item.Shape == ImageShape.Coin && item.FillMethod == FillMethod.None)
        {
            // The coin's rim, a darker ring inside the disc.
            var rim = _meshes.Shape(ImageShape.Ring, rect.Width * 0.72f, rect.Height * 0.72f, 0, Math.Min(rect.Width, rect.Height) * 0.08f);
            var dark = RaylibConvert.Color(new EngineColor(item.Color.R * 0.7f, item.Color.G * 0.7f, item.Color.B * 0.7f, item.Color.A));
            DrawTriangles(rim, origin + new Vector2(rect.Width * 0.14f, rect.Height * 0.14f), map, dark);
        }
    }

    // One batch entry for the whole mesh rather than one per triangle.
    private static void DrawTriangles(Vector2[] triangles, Vector2 origin, ScreenMap map, Raylib_cs.Color color)
    {
        var count = triangles.Length - triangles.Length % 3;
        if (count == 0)
        {
            return;
        }

        Rlgl.CheckRenderBatchLimit(count);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (var i = 0; i < count; i++)
        {
            var p = map.Map(origin + triangles[i]);
            Rlgl.Vertex2f(p.X, p.Y);
        }

        Rlgl.End();
    }

    private static void DrawTexture(in UiDrawItem item, ScreenMap map, Texture2D texture)
    {
        var (rect, _) = Fit(item, texture.Width / (float)Math.Max(1, texture.Height));
        var filled = item.FillMethod is FillMethod.Horizontal or FillMethod.Vertical ? Cut(item, rect) : rect;
        if (filled.Width <= 0 || filled.Height <= 0)
        {
            return;
        }

        // Render textures are stored bottom row first, so rows count up from the picture's bottom like engine y;
        // a negative source height draws them upright.
        var u0 = (filled.X - rect.X) / rect.Width * texture.Width;
        var v0 = (filled.Y - rect.Y) / rect.Height * texture.Height;
        var source = new Rectangle(u0, v0, filled.Width / rect.Width * texture.Width, -filled.Height / rect.Height * texture.Height);
        var pivot = map.Map(item.Pivot);
        var dest = new Rectangle(pivot.X, pivot.Y, filled.Width, filled.Height);
        var offset = new Vector2(item.Pivot.X - filled.X, filled.YMax - item.Pivot.Y);
        Raylib.DrawTexturePro(texture, source, dest, offset, -item.Rotation, RaylibConvert.Color(item.Color));
    }

    private static UiRect Cut(in UiDrawItem item, UiRect rect)
    {
        var a = item.FillAmount;
        return item.FillMethod switch
        {
            FillMethod.Horizontal when item.FillOrigin == 1 => new UiRect(rect.XMax - rect.Width * a, rect.Y, rect.Width * a, rect.Height),
            FillMethod.Horizontal => rect with { Width = rect.Width * a },
            FillMethod.Vertical when item.FillOrigin == 1 => new UiRect(rect.X, rect.YMax - rect.Height * a, rect.Width, rect.Height * a),
            _ => rect with { Height = rect.Height * a },
        };
    }

    private unsafe void DrawText(in UiDrawItem item, ScreenMap map)
    {
        if (string.IsNullOrEmpty(item.Text) || item.FontSize <= 0)
        {
            return;
        }

        var font = item.Bold ? _bold : _regular;
        var size = item.FontSize;
        var spacing = _ownsFonts ? 0f : size / 10f;
        var lineHeight = size * 1.15f;
        var text = _meshes.Text(item.Text, font, item.Bold, size, spacing, item.WordWrap ? item.Rect.Width : float.PositiveInfinity);
        var lines = text.Lines;

        var rect = item.Rect;
        var block = lines.Length * lineHeight;
        var column = (int)item.Alignment % 3;
        var row = (int)item.Alignment / 3;

        // Engine y of the first line's top edge: upper rows hang from the top, lower rows stand on the bottom.
        var top = row switch
        {
            0 => rect.YMax,
            1 => rect.Y + (rect.Height + block) / 2,
            _ => rect.Y + block,
        };
        var color = RaylibConvert.Color(item.Color);
        var outline = RaylibConvert.Color(item.OutlineColor with { A = item.OutlineColor.A * item.Color.A });
        var pivot = map.Map(item.Pivot);
        for (var i = 0; i < lines.Length; i++)
        {
            var width = text.Widths[i];
            var x = column switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Width - width) / 2,
                _ => rect.XMax - width,
            };
            var lineTop = top - i * lineHeight;

            // DrawTextPro places the text's top-left at pivot − origin before turning it about the pivot.
            var origin = new Vector2(item.Pivot.X - x, lineTop - item.Pivot.Y);
            fixed (byte* line = text.Utf8Lines[i])
            {
                if (item.Outline)
                {
                    var w = Math.Max(1f, size / 16f);
                    for (var k = 0; k < 8; k++)
                    {
                        var (s, c) = MathF.SinCos(k * MathF.PI / 4);
                        Raylib.DrawTextPro(font, (sbyte*)line, pivot, origin + new Vector2(c * w, s * w), -item.Rotation, size, spacing, outline);
                    }
                }

                Raylib.DrawTextPro(font, (sbyte*)line, pivot, origin, -item.Rotation, size, spacing, color);
            }
        }
    }

    /// <summary>Engine screen point → Raylib screen point: turned about the pivot, then y flipped.</summary>
    private readonly struct ScreenMap(Vector2 pivot, float rotationDegrees, int screenHeight)
    {
        private readonly float _sin = MathF.Sin(rotationDegrees * MathX.Deg2Rad);
        private readonly float _cos = MathF.Cos(rotationDegrees * MathX.Deg2Rad);

        public Vector2 Map(Vector2 p)
        {
            var d = p - pivot;
            var x = pivot.X + d.X * _cos - d.Y * _sin;
            var y = pivot.Y + d.X * _sin + d.Y * _cos;
            return new Vector2(x, screenHeight - y);
        }
    }
}
