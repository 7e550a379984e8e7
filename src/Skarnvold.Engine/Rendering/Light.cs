namespace Skarnvold.Engine;

public enum LightType
{
    Directional,
    Point,
}

public enum LightShadows
{
    None,
    Hard,
    Soft,
}

/// <summary>A light: the sun (directional, shining along its forward) or a point light with a range.</summary>
public sealed class Light : Component
{
    public LightType Type { get; set; } = LightType.Point;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    /// <summary>Point lights: distance at which the light has faded out, in metres.</summary>
    public float Range { get; set; } = 10f;
    public LightShadows Shadows { get; set; } = LightShadows.None;

    public Vector3 Direction => Transform.Forward;

    protected internal override void OnEnable() => RenderWorld.For(World).Lights.Add(this);

    protected internal override void OnDisable() => RenderWorld.For(World).Lights.Remove(this);
}
