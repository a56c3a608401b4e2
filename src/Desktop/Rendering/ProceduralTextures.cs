namespace Cellblock.Desktop.Rendering;

/// <summary>
/// The detail textures made at start: near-white RGBA pictures that a surface's own colour is multiplied with, so one
/// texture serves every theme's palette. Seeded, so they come out the same on every run. Plain arrays, no drawing.
/// </summary>
internal static class ProceduralTextures
{
    public const int Size = 128;

    /// <summary>Four courses of running-bond bricks with darker mortar and a little grain and colour per brick.</summary>
    public static byte[] Brick()
    {
        var pixels = new byte[Size * Size * 4];
        var random = new Random(7);
        var shades = new float[64];
        for (var i = 0; i < shades.Length; i++)
        {
            shades[i] = 0.82f + 0.18f * (float)random.NextDouble();
        }

        const int course = Size / 4;
        const int brick = Size / 2;
        for (var y = 0; y < Size; y++)
        {
            var row = y / course;
            var offset = row % 2 == 0 ? 0 : brick / 2;
            for (var x = 0; x < Size; x++)
            {
                var bx = (x + offset) % Size;
                var mortar = y % course < 3 || bx % brick < 3;
                var shade = mortar ? 0.58f : shades[(row * 4 + bx / brick) % shades.Length];
                // Bricks are a touch lighter at the top edge and darker at the foot, so each reads as a block.
                var edge = mortar ? 0f : 0.05f * (1f - (y % course) / (float)course) - 0.025f;
                Put(pixels, x, y, shade + edge + Grain(random, 0.05f));
            }
        }

        return pixels;
    }

    /// <summary>Two by two square tiles with thin grout, each tile slightly different, with fine speckle.</summary>
    public static byte[] Tiles()
    {
        var pixels = new byte[Size * Size * 4];
        var random = new Random(11);
        float[] shades = [0.95f, 0.86f, 0.88f, 0.97f];
        const int tile = Size / 2;
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var grout = x % tile < 2 || y % tile < 2;
                var shade = grout ? 0.62f : shades[(y / tile) * 2 + x / tile];
                Put(pixels, x, y, shade + Grain(random, 0.04f));
            }
        }

        return pixels;
    }

    private static float Grain(Random random, float amount) => ((float)random.NextDouble() - 0.5f) * 2f * amount;

    private static void Put(byte[] pixels, int x, int y, float value)
    {
        var v = (byte)(Math.Clamp(value, 0f, 1f) * 255f);
        var i = (y * Size + x) * 4;
        pixels[i] = v;
        pixels[i + 1] = v;
        pixels[i + 2] = v;
        pixels[i + 3] = 255;
    }
}
