using Skarnvold.Engine;

namespace Skarnvold.Game.Player.Network;

/// <summary>
/// A spawn barrier of one team: a see-through shield that blocks bodies the replication does not
/// let through. At rest its face carries a light tint and its rim a brighter edge; a hit brightens
/// both towards <see cref="ProtectionColor"/> and fades back. The face never covers more than
/// <see cref="MaxFaceAlpha"/> of what is behind it, whatever colours it is given, so a burst of
/// fire at a barrier never turns it into a wall.
/// </summary>
public sealed class SpawnProtection : Component
{
    /// <summary>Flash strength lost per second; a hit fades out in a fifth of a second.</summary>
    public const float FadeRate = 5f;
    public const float MaxFaceAlpha = 0.4f;
    public const float MaxEdgeAlpha = 0.8f;

    public string Team = "";
    public AudioClip? HitClip;
    /// <summary>The face's colour at the peak of a hit flash.</summary>
    public Color ProtectionColor = new(0.75f, 0.92f, 1f, 0.36f);
    /// <summary>The face's colour at rest.</summary>
    public Color RestColor = new(0.6f, 0.85f, 1f, 0.12f);
    /// <summary>The rim's colour at rest; at the peak of a flash it is lifted halfway to white.</summary>
    public Color EdgeColor = new(0.7f, 0.9f, 1f, 0.5f);
    /// <summary>The rim drawn around the face, when the barrier has one.</summary>
    public MeshRenderer? Edge;
    /// <summary>The face's colour now.</summary>
    public Color current;
    /// <summary>Flash strength, 1 at a hit, fading to 0.</summary>
    public float flash;

    private Material? _material;

    protected override void Start()
    {
        _material = GetComponent<MeshRenderer>()?.Material;
        flash = 0f;
        Apply();
    }

    public void GetHit()
    {
        flash = 1f;
        Apply();
        if (HitClip is not null && GetComponent<AudioSource>() is { } source) source.PlayOneShot(HitClip);
    }

    protected override void Update()
    {
        if (flash <= 0f) return;
        flash = MathF.Max(0f, flash - FadeRate * World.Time.DeltaTime);
        Apply();
    }

    /// <summary>The rim's colour now.</summary>
    public Color EdgeNow
    {
        get
        {
            var peak = Color.Lerp(EdgeColor, Color.White, 0.5f) with { A = MathF.Min(1f, EdgeColor.A + 0.3f) };
            var c = Color.Lerp(EdgeColor, peak, flash);
            return c with { A = Math.Clamp(c.A, 0f, MaxEdgeAlpha) };
        }
    }

    private void Apply()
    {
        var face = Color.Lerp(RestColor, ProtectionColor, flash);
        current = face with { A = Math.Clamp(face.A, 0f, MaxFaceAlpha) };
        if (_material is not null) _material.Color = current;
        if (Edge?.Material is { } edge) edge.Color = EdgeNow;
    }
}
