using Skarnvold.Engine;

namespace Skarnvold.Game.Player.Network;

/// <summary>
/// A spawn barrier of one team: a see-through volume that blocks bodies the replication does not
/// let through, and flashes in <see cref="ProtectionColor"/> when something hits it.
/// </summary>
public sealed class SpawnProtection : Component
{
    public const float FadeRate = 5f;

    public string Team = "";
    public AudioClip? HitClip;
    public Color ProtectionColor = new(1f, 0f, 0f, 1f);
    public Color current;

    private Material? _material;

    protected override void Start()
    {
        _material = GetComponent<MeshRenderer>()?.Material;
        current = ProtectionColor with { A = 0f };
        Apply();
    }

    public void GetHit()
    {
        current = ProtectionColor;
        Apply();
        if (HitClip is not null && GetComponent<AudioSource>() is { } source) source.PlayOneShot(HitClip);
    }

    protected override void Update()
    {
        if (current.A <= 0f) return;
        current = current with { A = MathF.Max(0f, current.A - FadeRate * World.Time.DeltaTime) };
        Apply();
    }

    private void Apply()
    {
        if (_material is not null) _material.Color = current;
    }
}
