namespace Skarnvold.Engine;

/// <summary>What a baked navigation grid allows an agent to do.</summary>
public sealed record NavBakeSettings
{
    /// <summary>Side of one grid cell, in metres.</summary>
    public float CellSize { get; init; } = 0.4f;
    public float AgentRadius { get; init; } = 0.4f;
    public float AgentHeight { get; init; } = 1.8f;
    /// <summary>Highest rise between neighbouring cells an agent walks up.</summary>
    public float StepHeight { get; init; } = 0.4f;
    /// <summary>Steepest walkable ground, in degrees.</summary>
    public float MaxSlope { get; init; } = 45f;
    /// <summary>Layers whose static colliders count as ground and obstacles.</summary>
    public int LayerMask { get; init; } = Engine.LayerMask.AllLayers;
    /// <summary>The area to bake; the box around the static colliders when not given.</summary>
    public Bounds? Area { get; init; }
    /// <summary>Most walkable surfaces stacked in one column (floors of a building).</summary>
    public int MaxFloors { get; init; } = 8;
}
