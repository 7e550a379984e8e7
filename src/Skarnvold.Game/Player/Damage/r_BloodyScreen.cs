/*
 * Keeps one blood overlay per world: Create builds it transparent, Awake registers it, OnHit sets
 * the alpha to full, and Update lowers that alpha each frame and copies it into the overlay's
 * colour.
 */
using Skarnvold.Engine;

namespace Skarnvold.Game.Player.Damage;

/// <summary>The red flash over the whole screen when the local player is hurt; it fades within a second.</summary>
public sealed class r_BloodyScreen : Component
{
    public const string ObjectName = "BloodyScreen";
    public const string TexturePath = "UI/BloodOverlay";

    private static readonly WorldLocal<r_BloodyScreen?> Instance = new();

    public static r_BloodyScreen? instance { get => Instance.Value; set => Instance.Value = value; }

    public float m_Alpha;
    public FullScreenOverlay? m_BloodyScreen;

    /// <summary>The overlay object of a map scene, under <paramref name="parent"/> (the HUD).</summary>
    public static r_BloodyScreen Create(World world, GameObject? parent)
    {
        var go = new GameObject(world, ObjectName);
        if (parent is not null) go.Transform.SetParent(parent.Transform, false);
        var overlay = go.AddComponent<FullScreenOverlay>();
        overlay.Texture = world.Resources.Load<Texture2D>(TexturePath);
        overlay.Color = new Color(1f, 1f, 1f, 0f);
        var screen = go.AddComponent<r_BloodyScreen>();
        screen.m_BloodyScreen = overlay;
        return screen;
    }

    protected override void Awake()
    {
        var old = Instance.Get(World);
        // A later screen replaces the registered one and removes its whole object; the last test
        // skips one already destroyed.
        if (old is not null && !ReferenceEquals(old, this) && old) Destroy(old.GameObject);
        Instance.Set(World, this);
    }

    protected override void OnDestroy()
    {
        // When a newer screen has registered itself, the old one's end must not clear that entry.
        if (ReferenceEquals(Instance.Get(World), this)) Instance.Set(World, null);
    }

    /// <summary>
    /// Set, not added, so repeated hits restart the fade without exceeding 1.
    /// </summary>
    public void OnHit() => m_Alpha = 1f;

    protected override void Update()
    {
        if (m_Alpha > 0f) m_Alpha -= World.Time.DeltaTime;
        // A 0.016 s frame takes 0.01 to -0.006, which becomes 0 here before reaching the colour.
        if (m_Alpha < 0f) m_Alpha = 0f;
        if (m_BloodyScreen)
        {
            var c = m_BloodyScreen!.Color;
            m_BloodyScreen.Color = new Color(c.R, c.G, c.B, m_Alpha);
        }
    }
}
