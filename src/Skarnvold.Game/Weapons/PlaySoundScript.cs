using Skarnvold.Engine;

namespace Skarnvold.Game.Weapons;

/// <summary>Plays a sound once, at the main camera, each time an animation state of this object's player starts.</summary>
public sealed class PlaySoundScript : Component
{
    public AudioClip? soundClip;
    /// <summary>The state this sound belongs to; empty means every state.</summary>
    public string stateName = "";

    private Animation? _animation;

    protected override void OnEnable()
    {
        _animation = GetComponent<Animation>();
        if (_animation is not null) _animation.StateStarted += OnStateEntered;
    }

    protected override void OnDisable()
    {
        if (_animation is not null) _animation.StateStarted -= OnStateEntered;
    }

    private void OnStateEntered(AnimationState state)
    {
        if (soundClip is null || (stateName.Length > 0 && state.Name != stateName)) return;
        var at = Camera.Main?.Transform.Position ?? Transform.Position;
        AudioSource.PlayClipAtPoint(soundClip, at);
    }
}
