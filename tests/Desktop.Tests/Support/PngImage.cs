/*
 * Decodes a PNG from disk into plain RGBA bytes, so that a test can ask for the colour of a single
 * pixel. Reading goes in one pass: the signature is checked, the chunks are walked to gather the
 * header fields and the compressed data, that data is inflated, the row filters are undone, and
 * every supported colour layout is widened to four bytes per pixel. Unsupported depth,
 * interlacing, colour type or filter ends in InvalidDataException rather than in wrong pixels.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Cellblock.Desktop.Tests.Support;

/// <summary>
/// A minimal PNG reader for screenshots: 8-bit greyscale, RGB or RGBA, not interlaced. Enough to look at pixels
/// without an image package.
/// </summary>
public sealed class PngImage
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Four bytes per pixel, rows top to bottom.</summary>
    public byte[] Rgba { get; }

    /// <summary>
    /// Alpha is left out of the result. The caller keeps x below Width, since only the combined
    /// index meets an array bound: in an image 10 wide, (3, 2) is pixel 23, so byte 92, while (10,
    /// 0) would give the first pixel of the second row.
    /// </summary>
    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            var i = (y * Width + x) * 4;
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
        }
    }

    public static PngImage Read(string path)
    {
        var data = File.ReadAllBytes(path);
        if (!data.AsSpan(0, 8).SequenceEqual(Signature))
        {
            throw new InvalidDataException("Not a PNG file.");
        }

        int width = 0, height = 0, colorType = 0;
        using var idat = new MemoryStream();
        // Each chunk is a 4-byte big-endian length, a 4-byte type, the body and a 4-byte checksum.
        // The checksum is stepped over unread, hence 12 + length below.
        for (var pos = 8; pos + 8 <= data.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                colorType = body[9];
                if (body[8] != 8 || body[12] != 0)
                {
                    throw new InvalidDataException($"Only 8-bit, non-interlaced PNGs are read (depth {body[8]}, interlace {body[12]}).");
                }
            }
            else if (type == "IDAT")
            {
                // One zlib stream may be split over several IDAT chunks, so the bodies are joined
                // in file order before anything is inflated.
                idat.Write(body);
            }
            else if (type == "IEND")
            {
                break;
            }

            pos += 12 + length;
        }

        var channels = colorType switch
        {
            0 => 1,
            2 => 3,
            4 => 2,
            6 => 4,
            _ => throw new InvalidDataException($"Colour type {colorType} is not read."),
        };

        // Writing left the position at the end; without the rewind the decompressor would find no
        // data.
        idat.Position = 0;
        using var inflated = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            z.CopyTo(inflated);
        }

        var raw = inflated.ToArray();
        var stride = width * channels;
        var pixels = Unfilter(raw, stride, height, channels);
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < width * height; i++)
        {
            var s = i * channels;
            var d = i * 4;
            if (channels <= 2)
            {
                rgba[d] = rgba[d + 1] = rgba[d + 2] = pixels[s];
                rgba[d + 3] = channels == 2 ? pixels[s + 1] : (byte)255;
            }
            else
            {
                rgba[d] = pixels[s];
                rgba[d + 1] = pixels[s + 1];
                rgba[d + 2] = pixels[s + 2];
                rgba[d + 3] = channels == 4 ? pixels[s + 3] : (byte)255;
            }
        }

        return new PngImage(width, height, rgba);
    }

    /// <summary>
    /// Every row in raw has one filter byte before its stride bytes, so an RGB row 3 pixels wide
    /// takes 10 bytes in and 9 out. Neighbours are read from result, not raw, because filters refer
    /// to bytes already restored; rows must therefore be done top to bottom and left to right.
    /// </summary>
    private static byte[] Unfilter(byte[] raw, int stride, int height, int bpp)
    {
        var result = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            var src = y * (stride + 1) + 1;
            var row = y * stride;
            var prev = row - stride;
            for (var x = 0; x < stride; x++)
            {
                // The neighbours are the same channel one pixel to the left (a), above (b) and
                // above left (c); beyond the image edge they count as 0.
                int a = x >= bpp ? result[row + x - bpp] : 0;
                int b = y > 0 ? result[prev + x] : 0;
                int c = x >= bpp && y > 0 ? result[prev + x - bpp] : 0;
                int value = raw[src + x];
                // The cast keeps the low eight bits, as the filters work modulo 256: 250 + 10
                // gives 4.
                result[row + x] = (byte)(filter switch
                {
                    0 => value,
                    1 => value + a,
                    2 => value + b,
                    3 => value + (a + b) / 2,
                    4 => value + Paeth(a, b, c),
                    _ => throw new InvalidDataException($"Unknown row filter {filter}."),
                });
            }
        }

        return result;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b = 20,
    /// c = 15 the estimate is 15, the distances are 5, 5 and 0, and c is chosen.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
