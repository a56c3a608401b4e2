using Raylib_cs;

namespace Cellblock.Desktop.Rendering;

/// <summary>
/// The two textures of one render target: its camera draws into the back one while the UI shows the front one, a
/// picture finished at least a frame before. Showing a picture drawn in the same frame makes the GL driver finish it
/// right there (a software one rasterises it on the spot); one frame later it has been finished alongside the rest.
/// Window thread only.
/// </summary>
internal sealed class TargetTextures : IDisposable
{
    private RenderTexture2D _front;
    private RenderTexture2D _back;
    private bool _hasFront;
    private bool _backDrawn;

    /// <summary>The picture to show: the front one, or before there is one the first picture drawn.</summary>
    public bool TryGetShown(out Texture2D texture)
    {
        texture = _hasFront ? _front.Texture : _back.Texture;
        return _hasFront || _backDrawn;
    }

    /// <summary>True when the next picture cannot wait: none yet, or the size changed.</summary>
    public bool NeedsDrawing(int width, int height) =>
        !_hasFront && !_backDrawn || _back.Texture.Width != width || _back.Texture.Height != height;

    /// <summary>A picture drawn last frame becomes the one shown; call once at the start of each frame.</summary>
    public void Advance()
    {
        if (_backDrawn)
        {
            (_front, _back) = (_back, _front);
            _hasFront = true;
            _backDrawn = false;
        }
    }

    /// <summary>The texture to draw this frame's picture into, <paramref name="width"/>×<paramref name="height"/> large.</summary>
    public RenderTexture2D BeginPicture(int width, int height)
    {
        if (_back.Texture.Width != width || _back.Texture.Height != height)
        {
            Unload(_back);
            _back = Raylib.LoadRenderTexture(width, height);
            Raylib.SetTextureFilter(_back.Texture, TextureFilter.Bilinear);
        }

        _backDrawn = true;
        return _back;
    }

    public void Dispose()
    {
        Unload(_front);
        Unload(_back);
    }

    private static void Unload(RenderTexture2D texture)
    {
        if (texture.Id != 0)
        {
            Raylib.UnloadRenderTexture(texture);
        }
    }
}
