using Cellblock.Desktop.Rendering;
using Cellblock.Desktop.Tests.Support;

namespace Cellblock.Desktop.Tests.Rendering;

// Rasterising needs the native library but no window: it runs on a worker while the window opens. The DejaVu fonts
// are installed by .ci/run.
public sealed class FontAtlasTests
{
    private const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    [Fact]
    public async Task A_font_file_is_rasterised_off_the_window_thread_with_one_glyph_per_codepoint()
    {
        int[] codepoints = ['A', 'b', 0x2192];

        using var atlas = await Task.Run(() => FontAtlas.Rasterise(DejaVu, 32, codepoints));

        Assert.NotNull(atlas);
        Assert.Equal((3, 32), (atlas.Count, atlas.Size));
    }

    [Fact]
    public void A_missing_font_file_gives_none()
    {
        using var temp = new TempFolder();

        Assert.Null(FontAtlas.Rasterise(temp.File("absent.ttf"), 32, ['A']));
    }
}
