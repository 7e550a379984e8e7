namespace Skarnvold.Game.Player.Network;

/// <summary>Playback speeds of a puppet's body clip by the owner's movement kind.</summary>
public sealed class AnimationSpeed
{
    public float walkSpeed = 1f;
    public float runSpeed = 1f;
    public float crouchSpeed = 1f;
    public float proneSpeed = 1f;

    public float For(string? kind) => kind switch
    {
        "Walking" => walkSpeed,
        "Running" => runSpeed,
        "Crouch" => crouchSpeed,
        "Prone" => proneSpeed,
        _ => 1f,
    };
}
