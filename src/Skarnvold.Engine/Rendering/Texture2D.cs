namespace Skarnvold.Engine;

public enum FilterMode
{
    Point,
    Bilinear,
}

public enum TextureWrapMode
{
    Repeat,
    Clamp,
}

/// <summary>
/// A texture made in code: RGBA8 pixels, row 0 at the top. Changes reach the GPU when
/// <see cref="Apply"/> bumps the version the backend watches.
/// </summary>
public sealed class Texture2D
{
    private static int _nextId;

    public Texture2D(int width, int height, string name = "texture")
    {
        if (width <= 0 || height <= 0 || width > 8192 || height > 8192)
            throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} is outside 1..8192");
        Width = width;
        Height = height;
        Name = name;
        Pixels = new byte[width * height * 4];
        Id = Interlocked.Increment(ref _nextId);
    }

    public int Id { get; }
    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>RGBA bytes, row by row from the top.</summary>
    public byte[] Pixels { get; }
    public FilterMode Filter { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode Wrap { get; set; } = TextureWrapMode.Repeat;
    /// <summary>Increments on <see cref="Apply"/>; the backend re-uploads when it changes.</summary>
    public int Version { get; private set; }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 4;
        var (r, g, b, a) = c.ToBytes();
        Pixels[i] = r; Pixels[i + 1] = g; Pixels[i + 2] = b; Pixels[i + 3] = a;
    }

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>Sample at texture coordinates (0,0 top-left), nearest pixel, repeating.</summary>
    public Color Sample(float u, float v)
    {
        u -= MathF.Floor(u);
        v -= MathF.Floor(v);
        return GetPixel((int)(u * Width), (int)(v * Height));
    }

    public void Fill(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        for (int i = 0; i < Pixels.Length; i += 4)
        {
            Pixels[i] = r; Pixels[i + 1] = g; Pixels[i + 2] = b; Pixels[i + 3] = a;
        }
    }

    public void Apply() => Version++;

    /// <summary>A 1×1 texture of one colour.</summary>
    public static Texture2D Solid(Color c, string name = "solid")
    {
        var t = new Texture2D(1, 1, name);
        t.Fill(c);
        t.Apply();
        return t;
    }

    /// <summary>A copy with every pixel's colour multiplied by <paramref name="tint"/> (opaque), e.g. a pattern in a cloth's colour.</summary>
    public Texture2D Tinted(Color tint, string name)
    {
        var t = new Texture2D(Width, Height, name) { Filter = Filter, Wrap = Wrap };
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                var p = GetPixel(x, y);
                t.SetPixel(x, y, new Color(p.R * tint.R, p.G * tint.G, p.B * tint.B, 1f));
            }
        t.Apply();
        return t;
    }

    public override string ToString() => $"{Name} {Width}x{Height}";
}
