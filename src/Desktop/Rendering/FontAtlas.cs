using Raylib_cs;

namespace Cellblock.Desktop.Rendering;

/// <summary>
/// A TrueType font's glyphs rasterised and packed into an atlas image: the CPU half of loading a font, which needs no
/// window and may run on any thread, so a window run starts it on a worker while the window opens and the scene is
/// built. <see cref="Upload"/> makes the font on the window thread. The result is the font Raylib's own loader makes,
/// with its mipmaps.
/// </summary>
internal sealed unsafe class FontAtlas : IDisposable
{
    // Raylib's padding around each glyph of a TrueType font's atlas.
    private const int GlyphPadding = 4;

    private GlyphInfo* _glyphs;
    private Rectangle* _recs;
    private Image _atlas;

    private FontAtlas(GlyphInfo* glyphs, Rectangle* recs, Image atlas, int count, int size)
    {
        _glyphs = glyphs;
        _recs = recs;
        _atlas = atlas;
        Count = count;
        Size = size;
    }

    public int Count { get; }

    public int Size { get; }

    /// <summary>Rasterises <paramref name="codepoints"/> of the font file at <paramref name="size"/> pixels; null when the file cannot be read as a font. Any thread.</summary>
    public static FontAtlas? Rasterise(string path, int size, int[] codepoints)
    {
        var length = 0;
        var data = Raylib.LoadFileData(path, ref length);
        if (data is null)
        {
            return null;
        }

        GlyphInfo* glyphs;
        try
        {
            fixed (int* points = codepoints)
            {
                glyphs = Raylib.LoadFontData(data, length, size, points, codepoints.Length, FontType.Default);
            }
        }
        finally
        {
            Raylib.UnloadFileData(data);
        }

        if (glyphs is null)
        {
            return null;
        }

        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
        // Mipmaps made here rather than by the GL driver on upload: a software driver spends some 50 ms compiling its
        // first mipmap pass on the window thread.
        Raylib.ImageMipmaps(ref atlas);
        FreeGlyphImages(glyphs, codepoints.Length);
        return new FontAtlas(glyphs, recs, atlas, codepoints.Length, size);
    }

    /// <summary>Uploads the atlas with its mipmaps as the font's texture and hands the glyphs to the font (freed by <c>UnloadFont</c>). Window thread, once.</summary>
    public Font Upload()
    {
        ObjectDisposedException.ThrowIf(_glyphs is null, this);
        var font = new Font
        {
            BaseSize = Size,
            GlyphCount = Count,
            GlyphPadding = GlyphPadding,
            Texture = Raylib.LoadTextureFromImage(_atlas),
            Recs = _recs,
            Glyphs = _glyphs,
        };
        Raylib.UnloadImage(_atlas);
        _atlas = default;
        _glyphs = null;
        _recs = null;
        return font;
    }

    // Text is drawn from the atlas texture alone; the per-glyph bitmaps Raylib keeps beside it (for drawing text into
    // CPU images) would only hold memory. Unloading the font later frees null pointers, which is harmless.
    private static void FreeGlyphImages(GlyphInfo* glyphs, int count)
    {
        for (var i = 0; i < count; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
    }

    /// <summary>Frees what was not uploaded.</summary>
    public void Dispose()
    {
        if (_glyphs is null)
        {
            return;
        }

        Raylib.UnloadImage(_atlas);
        Raylib.UnloadFontData(_glyphs, Count);
        Raylib.MemFree(_recs);
        _glyphs = null;
        _recs = null;
    }
}
