/*
 * Decodes a screenshot into RGBA bytes so that tests can compare colours at chosen pixels. Load
 * walks the file's chunks, gathers the compressed image data, inflates it and undoes the row
 * filters, then widens the pixels to four bytes each. The private constructor makes Load the only
 * way in from outside. Tests then read single pixels through the indexer, or average a patch with
 * Mean and reduce it to a brightness with Luma.
 */
using System.IO.Compression;

namespace Skarnvold.E2E.Tests.Rendering;

/// <summary>Reads the 8-bit RGB/RGBA PNGs the game writes as screenshots.</summary>
public sealed class PngImage
{
    private readonly byte[] _rgba;

    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        _rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }

    public (int R, int G, int B) this[int x, int y]
    {
        get
        {
            // Coordinates outside the picture are clamped to the nearest edge pixel, so Mean can
            // be centred close to a border without going out of range.
            int i = (Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)) * 4;
            return (_rgba[i], _rgba[i + 1], _rgba[i + 2]);
        }
    }

    /// <summary>Mean colour of a square patch around a pixel (smooths texture detail).</summary>
    public (float R, float G, float B) Mean(int cx, int cy, int radius = 3)
    {
        float r = 0, g = 0, b = 0;
        // Counts (2 * radius + 1) squared samples, 49 for the default radius of 3; clamped edge
        // pixels count again each time they are hit.
        int n = 0;
        for (int y = cy - radius; y <= cy + radius; y++)
            for (int x = cx - radius; x <= cx + radius; x++)
            {
                var p = this[x, y];
                r += p.R; g += p.G; b += p.B; n++;
            }
        return (r / n, g / n, b / n);
    }

    /// <summary>
    /// The weights add up to 1, so the result keeps the 0 to 255 range of the channels.
    /// </summary>
    public static float Luma((float R, float G, float B) c) => 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;

    public static PngImage Load(string path)
    {
        var data = File.ReadAllBytes(path);
        if (data.Length < 8 || data[0] != 0x89 || data[1] != (byte)'P') throw new InvalidDataException($"{path} is not a PNG");
        int pos = 8, width = 0, height = 0, colorType = 0;
        using var idat = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            // Chunk lengths are big-endian and cover the body alone.
            int len = (data[pos] << 24) | (data[pos + 1] << 16) | (data[pos + 2] << 8) | data[pos + 3];
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                width = (body[0] << 24) | (body[1] << 16) | (body[2] << 8) | body[3];
                height = (body[4] << 24) | (body[5] << 16) | (body[6] << 8) | body[7];
                if (body[8] != 8 || body[12] != 0) throw new InvalidDataException("only 8-bit, non-interlaced PNGs");
                colorType = body[9];
                if (colorType is not (2 or 6)) throw new InvalidDataException($"PNG colour type {colorType} is not RGB or RGBA");
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            // Steps over the length, type and checksum, 4 bytes each, plus the body: the header
            // chunk at 8 with its 13-byte body leads to 33.
            pos += 12 + len;
        }
        int bpp = colorType == 6 ? 4 : 3;
        // Writing left the position at the end; without the rewind the decompressor would find
        // nothing to read.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var bytes = raw.ToArray();
        int stride = width * bpp;
        var img = new byte[height * stride];
        // The row above the first one counts as all zeros, which the filters rely on.
        var prev = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            // Each inflated row has a filter byte before its pixels, so rows lie stride + 1 apart:
            // 1921 bytes for 640 RGB pixels.
            int filter = bytes[y * (stride + 1)];
            var line = bytes.AsSpan(y * (stride + 1) + 1, stride);
            var outLine = img.AsSpan(y * stride, stride);
            for (int i = 0; i < stride; i++)
            {
                // The neighbours are the same channel of the pixel to the left, above, and above
                // left, taken from bytes already decoded; left of the first pixel they are 0.
                int a = i >= bpp ? outLine[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                int v = filter switch
                {
                    0 => line[i],
                    1 => line[i] + a,
                    2 => line[i] + b,
                    3 => line[i] + (a + b) / 2,
                    4 => line[i] + Paeth(a, b, c),
                    _ => throw new InvalidDataException($"PNG filter {filter}"),
                };
                // Filter sums wrap modulo 256, so the cast must drop the high bits: 200 + 100 =
                // 300 is stored as 44.
                outLine[i] = (byte)v;
            }
            outLine.CopyTo(prev);
        }
        var rgba = new byte[width * height * 4];
        for (int i = 0, j = 0; i < img.Length; i += bpp, j += 4)
        {
            rgba[j] = img[i]; rgba[j + 1] = img[i + 1]; rgba[j + 2] = img[i + 2];
            rgba[j + 3] = bpp == 4 ? img[i + 3] : (byte)255;
        }
        return new PngImage(width, height, rgba);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For 10, 20 and 15
    /// the estimate is 15, so c wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
