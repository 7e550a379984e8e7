using Skarnvold.Engine;

namespace Skarnvold.Game.Player;

/// <summary>Footsteps on the audio source of its object, at an interval by stance; none while prone or airborne.</summary>
public sealed class FPSSoundController : Component
{
    public AudioClip[] walkSounds = [];
    public float walkStepLength = 0.45f;
    public float runStepLenght = 0.38f;
    public float crouchStepLenght = 0.38f;
    public FPScontroller? motor;
    /// <summary>Game time of the last step sound.</summary>
    public float lastStep = -10f;
    /// <summary>Interval in effect: the one chosen in the previous step.</summary>
    public float StepLenght;

    private AudioSource? _source;

    /// <summary>Step sounds played so far (tests and the window check read it).</summary>
    public int StepsPlayed { get; private set; }

    protected override void Awake()
    {
        motor = GetComponent<FPScontroller>() ?? Transform.Root.GameObject.GetComponent<FPScontroller>();
        _source = GetComponent<AudioSource>();
        StepLenght = walkStepLength;
        if (_source is null) Log.Error($"{GameObject.Name}: FPSSoundController has no AudioSource to play steps on");
    }

    protected override void FixedUpdate()
    {
        if (motor is null || motor.prone) return;
        if (motor.Walking && motor.grounded && !motor.crouch)
        {
            PlayStep();
            StepLenght = walkStepLength;
        }
        if (motor.Running && motor.grounded)
        {
            PlayStep();
            StepLenght = runStepLenght;
        }
        if (motor.Walking && motor.crouch && motor.grounded)
        {
            PlayStep();
            StepLenght = crouchStepLenght;
        }
    }

    private void PlayStep()
    {
        if (StepLenght == 0f) return;
        float now = Time.GameTime;
        if (now <= lastStep + StepLenght) return;
        lastStep = now;
        if (walkSounds.Length == 0 || _source is null) return;
        _source.Clip = walkSounds[World.Random.Range(0, walkSounds.Length)];
        _source.Play();
        StepsPlayed++;
    }
}
