namespace Skarnvold.Engine;

/// <summary>The ears of the world: sources are attenuated and panned relative to this transform.</summary>
public sealed class AudioListener : Component
{
    /// <summary>The master volume of the current world (0..1; higher values are clamped).</summary>
    public static float Volume
    {
        get => World.RequireCurrent().GetOrAddSystem<AudioSystem>().MasterVolume;
        set => World.RequireCurrent().GetOrAddSystem<AudioSystem>().MasterVolume = value;
    }

    /// <summary>Pauses every source of the current world.</summary>
    public static bool Pause
    {
        get => World.RequireCurrent().GetOrAddSystem<AudioSystem>().Paused;
        set => World.RequireCurrent().GetOrAddSystem<AudioSystem>().Paused = value;
    }

    protected internal override void OnEnable() => World.GetOrAddSystem<AudioSystem>().AddListener(this);
    protected internal override void OnDisable() => World.GetOrAddSystem<AudioSystem>().RemoveListener(this);
}
