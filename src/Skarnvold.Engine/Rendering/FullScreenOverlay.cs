namespace Skarnvold.Engine;

/// <summary>A texture (or plain colour) stretched over the whole screen after the cameras (blood, flashes, fades).</summary>
public sealed class FullScreenOverlay : Component
{
    public Texture2D? Texture { get; set; }
    /// <summary>Tint; alpha 0 hides the overlay.</summary>
    public Color Color { get; set; } = Color.White;
    /// <summary>Overlays draw in ascending order.</summary>
    public int Order { get; set; }

    protected internal override void OnEnable()
    {
        var list = RenderWorld.For(World).ScreenOverlays;
        list.Add(this);
        list.Sort((a, b) => a.Order.CompareTo(b.Order));
    }

    protected internal override void OnDisable() => RenderWorld.For(World).ScreenOverlays.Remove(this);
}
