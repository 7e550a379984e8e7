namespace Skarnvold.Engine;

public enum BlendMode
{
    Opaque,
    /// <summary>Alpha blended, drawn after the opaque geometry, back to front.</summary>
    Transparent,
    /// <summary>Added to what is behind (flashes, sparks).</summary>
    Additive,
}

/// <summary>How a surface looks: colour, main texture with tiling, transparency, lighting.</summary>
public sealed class Material
{
    private static int _nextId;

    public Material(string name = "material", Color? color = null, Texture2D? mainTexture = null)
    {
        Name = name;
        Color = color ?? Color.White;
        MainTexture = mainTexture;
        Id = Interlocked.Increment(ref _nextId);
    }

    public int Id { get; }
    public string Name { get; set; }
    public Color Color { get; set; }
    public Texture2D? MainTexture { get; set; }
    /// <summary>Repeats of the main texture across the surface's 0..1 texture coordinates.</summary>
    public Vector2 TextureScale { get; set; } = Vector2.One;
    public Vector2 TextureOffset { get; set; }
    public BlendMode Blend { get; set; } = BlendMode.Opaque;
    /// <summary>Ignores lights and fog (effects, overlays, sky props).</summary>
    public bool Unlit { get; set; }
    /// <summary>Metres the surface sways in the wind at 5 m above the ground (foliage); 0 keeps it still.</summary>
    public float Wind { get; set; }

    public bool IsTransparent => Blend != BlendMode.Opaque || Color.A < 0.999f;

    public Material Clone(string? name = null) => new(name ?? Name, Color, MainTexture)
    {
        TextureScale = TextureScale,
        TextureOffset = TextureOffset,
        Blend = Blend,
        Unlit = Unlit,
        Wind = Wind,
    };

    public override string ToString() => Name;
}
