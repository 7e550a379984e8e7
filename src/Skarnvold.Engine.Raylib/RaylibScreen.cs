using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Skarnvold.Engine.Raylib;

/// <summary>A font loaded for screen text; glyphs are baked for the codepoints asked for.</summary>
public sealed class ScreenFont
{
    internal ScreenFont(Font font, int baseSize)
    {
        Font = font;
        BaseSize = baseSize;
    }

    internal Font Font { get; }
    public int BaseSize { get; }
}

/// <summary>
/// The drawing surface handed to overlays: screen size and 2D drawing of rectangles, engine
/// textures and text, in pixels from the top-left corner.
/// </summary>
public sealed class RaylibScreen
{
    // Keyed by id with weak references, so a texture the game dropped frees its GPU copy at the next sweep.
    private readonly Dictionary<int, TextureEntry> _textures = new();

    private sealed class TextureEntry(Texture2D texture, RlTexture gpu, bool mipmapped)
    {
        public readonly WeakReference<Texture2D> Source = new(texture);
        public RlTexture Gpu = gpu;
        public int Version = texture.Version;
        public readonly bool Mipmapped = mipmapped;
    }
    private readonly Stack<Rect> _clips = new();

    internal RaylibScreen() { }

    public int Width => Raylib_cs.Raylib.GetScreenWidth();
    public int Height => Raylib_cs.Raylib.GetScreenHeight();
    public Vector2 Size => new(Width, Height);

    public void DrawRect(Rect r, Color color) => Raylib_cs.Raylib.DrawRectangleRec(r.ToRl(), color.ToRl());

    public void DrawRectOutline(Rect r, float thickness, Color color) => Raylib_cs.Raylib.DrawRectangleLinesEx(r.ToRl(), thickness, color.ToRl());

    public void DrawLine(Vector2 a, Vector2 b, float thickness, Color color) => Raylib_cs.Raylib.DrawLineEx(a, b, thickness, color.ToRl());

    /// <summary>Draws a texture into <paramref name="dest"/>, tinted; <paramref name="uv"/> picks a part in 0..1 units.</summary>
    public void DrawTexture(Texture2D texture, Rect dest, Color tint, Rect? uv = null, float rotationDegrees = 0f)
    {
        var gpu = Upload(texture);
        var u = uv ?? new Rect(0, 0, 1, 1);
        var src = new Raylib_cs.Rectangle(u.X * texture.Width, u.Y * texture.Height, u.Width * texture.Width, u.Height * texture.Height);
        if (rotationDegrees == 0f)
        {
            Raylib_cs.Raylib.DrawTexturePro(gpu, src, dest.ToRl(), Vector2.Zero, 0f, tint.ToRl());
            return;
        }
        var centered = new Raylib_cs.Rectangle(dest.X + dest.Width / 2f, dest.Y + dest.Height / 2f, dest.Width, dest.Height);
        Raylib_cs.Raylib.DrawTexturePro(gpu, src, centered, new Vector2(dest.Width / 2f, dest.Height / 2f), rotationDegrees, tint.ToRl());
    }

    /// <summary>Loads a TTF/OTF font; returns null (and the reason) when the file is missing or unreadable.</summary>
    public ScreenFont? LoadFont(string path, int baseSize, IEnumerable<int> codepoints, out string? error)
    {
        error = null;
        if (!File.Exists(path))
        {
            error = $"font file '{path}' not found";
            return null;
        }
        var cps = codepoints.Distinct().ToArray();
        var font = Raylib_cs.Raylib.LoadFontEx(path, baseSize, cps, cps.Length);
        if (!Raylib_cs.Raylib.IsFontValid(font) || font.GlyphCount == 0)
        {
            error = $"font file '{path}' could not be read";
            return null;
        }
        Raylib_cs.Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return new ScreenFont(font, baseSize);
    }

    /// <summary>Draws one line of text with its top-left at <paramref name="position"/>; <paramref name="size"/> is the line height in pixels.</summary>
    public void DrawText(string text, Vector2 position, float size, Color color, ScreenFont? font = null)
    {
        var f = font?.Font ?? Raylib_cs.Raylib.GetFontDefault();
        Raylib_cs.Raylib.DrawTextEx(f, text, position, size, Spacing(size, font), color.ToRl());
    }

    public Vector2 MeasureText(string text, float size, ScreenFont? font = null)
    {
        var f = font?.Font ?? Raylib_cs.Raylib.GetFontDefault();
        return Raylib_cs.Raylib.MeasureTextEx(f, text, size, Spacing(size, font));
    }

    private static float Spacing(float size, ScreenFont? font) => font is null ? size / 10f : 0f;

    /// <summary>Restricts drawing to a rectangle until the matching <see cref="PopClip"/>; nested clips intersect.</summary>
    public void PushClip(Rect r)
    {
        if (_clips.Count > 0)
        {
            var p = _clips.Peek();
            r = Rect.MinMax(MathF.Max(r.XMin, p.XMin), MathF.Max(r.YMin, p.YMin), MathF.Min(r.XMax, p.XMax), MathF.Min(r.YMax, p.YMax));
            if (r.Width < 0 || r.Height < 0) r = new Rect(r.X, r.Y, 0, 0);
        }
        _clips.Push(r);
        Raylib_cs.Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.Pop();
        if (_clips.Count == 0) Raylib_cs.Raylib.EndScissorMode();
        else
        {
            var r = _clips.Peek();
            Raylib_cs.Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
        }
    }

    internal void ResetClips()
    {
        if (_clips.Count > 0) Raylib_cs.Raylib.EndScissorMode();
        _clips.Clear();
    }

    /// <summary>The GPU copy of an engine texture, uploaded again when its version changed.</summary>
    internal RlTexture Upload(Texture2D texture)
    {
        if (_textures.TryGetValue(texture.Id, out var entry))
        {
            if (entry.Version == texture.Version) return entry.Gpu;
            Raylib_cs.Raylib.UpdateTexture(entry.Gpu, texture.Pixels);
            if (entry.Mipmapped) Raylib_cs.Raylib.GenTextureMipmaps(ref entry.Gpu);
            entry.Version = texture.Version;
            return entry.Gpu;
        }
        var gpu = CreateGpuTexture(texture, out bool mipmapped);
        _textures[texture.Id] = new TextureEntry(texture, gpu, mipmapped);
        return gpu;
    }

    private static unsafe RlTexture CreateGpuTexture(Texture2D texture, out bool mipmapped)
    {
        mipmapped = false;
        RlTexture gpu;
        fixed (byte* p = texture.Pixels)
        {
            var image = new Raylib_cs.Image
            {
                Data = p,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = Raylib_cs.Raylib.LoadTextureFromImage(image);
        }
        if (texture.Filter == FilterMode.Bilinear && texture.Width > 1 && texture.Height > 1)
        {
            Raylib_cs.Raylib.GenTextureMipmaps(ref gpu);
            // Bilinear within the nearest mip level: trilinear costs twice the taps on a software renderer.
            Raylib_cs.Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
            mipmapped = true;
        }
        else
        {
            Raylib_cs.Raylib.SetTextureFilter(gpu, texture.Filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        }
        Raylib_cs.Raylib.SetTextureWrap(gpu, texture.Wrap == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return gpu;
    }

    /// <summary>Frees the GPU copy of a texture that will not be drawn again.</summary>
    public void Release(Texture2D texture)
    {
        if (_textures.Remove(texture.Id, out var entry)) Raylib_cs.Raylib.UnloadTexture(entry.Gpu);
    }

    /// <summary>Frees the GPU copies of textures nothing refers to any more.</summary>
    internal int Sweep()
    {
        int freed = 0;
        foreach (var (id, e) in _textures.ToArray())
        {
            if (e.Source.TryGetTarget(out _)) continue;
            Raylib_cs.Raylib.UnloadTexture(e.Gpu);
            _textures.Remove(id);
            freed++;
        }
        return freed;
    }

    public int GpuTextureCount => _textures.Count;

    internal void ReleaseAll()
    {
        foreach (var e in _textures.Values) Raylib_cs.Raylib.UnloadTexture(e.Gpu);
        _textures.Clear();
    }
}
