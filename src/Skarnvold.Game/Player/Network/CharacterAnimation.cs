/*
 * Picks, each frame, the body clip and arm clip that fit the player's stance, movement and held
 * keys, and keeps the choice as plain strings. Start finds the animator and the motor and sets the
 * looping clips. LateUpdate then chooses the body clip through PlayClip and the arm clip through
 * ThirdPersonWeaponControl. The string fields are the output:
 * PlayerNetworkController.OnStreamSerialize sends them to the puppets, so a name left unchanged
 * here keeps the earlier choice in the stream.
 */
using Skarnvold.Engine;
using Skarnvold.Game.Weapons;

namespace Skarnvold.Game.Player.Network;

/// <summary>
/// Runs on the owner's model: turns the motor's state and the held movement keys into the body and
/// arm clip names that the replication streams, and plays the body clip on the owner's model too.
/// </summary>
public sealed class CharacterAnimation : Component
{
    public enum Action { Stand = 0, Crouch = 1, Prone = 2, Fire = 3, Reload = 4 }

    /// <summary>The model's clips this component chooses from.</summary>
#pragma warning disable CS8981 // the record keeps the lower-case name the other clients' tools know it by
    public sealed class animations
    {
        public AnimationClip? jumpPose, stayIdle, crouchIdle, walkFront, walkBack, walkLeft, walkRight, runFront,
            crouchFront, crouchLeft, crouchRight, crouchBack, pistolIdle, knifeIdle, gunIdle;
    }
#pragma warning restore CS8981

    public const float FadeLength = 0.2f;

    /// <summary>
    /// Written only by PlayClip together with the cross-fade, so it names the last clip that was
    /// set, never a missing one.
    /// </summary>
    public string animationSyncHelper = "";
    public string animationForHands = "";
    public string activeWeapon = "";
    public string animationType = "";
    public WeaponManager? weaponManager;
    public Action action;
    public animations Animations = new();
    public List<WeaponScript> twoHandedWeapons = new(), pistols = new(), knivesNades = new();
    public FPScontroller? fpsController;

    private Animation? _animation;

    protected override void Start()
    {
        _animation = GetComponent<Animation>() ?? GetComponentInChildren<Animation>(true);
        fpsController = Transform.Root.GameObject.GetComponent<FPScontroller>();
        var a = Animations;
        // The jump pose and the arm clips are not in this list. The arm clips get their loop mode
        // on the puppet, in PlayerNetworkController.AnimateArms.
        foreach (var clip in new[] { a.stayIdle, a.crouchIdle, a.walkFront, a.walkBack, a.walkLeft, a.walkRight, a.runFront,
                     a.crouchFront, a.crouchLeft, a.crouchRight, a.crouchBack })
        {
            if (clip is null) continue;
            clip.WrapMode = WrapMode.Loop;
            if (_animation?[clip.Name] is { } state) state.WrapMode = WrapMode.Loop;
        }
        // Fills the arm clip name before the first LateUpdate, so an early stream item can already
        // carry it.
        if (weaponManager) ThirdPersonWeaponControl();
    }

    protected override void LateUpdate()
    {
        if (weaponManager && weaponManager!.SelectedWeapon) activeWeapon = weaponManager.SelectedWeapon!.weaponName;
        var motor = fpsController;
        // Without a motor both clip names stay as they are; activeWeapon has already been
        // refreshed above.
        if (motor is null) return;
        // Crouch is tested first, so it wins if the motor reports both crouch and prone.
        action = motor.crouch ? Action.Crouch : motor.prone ? Action.Prone : Action.Stand;
        bool w = Input.GetKey(KeyCode.W), a = Input.GetKey(KeyCode.A), s = Input.GetKey(KeyCode.S), d = Input.GetKey(KeyCode.D);
        var clips = Animations;
        switch (action)
        {
            case Action.Stand:
                if (!motor.grounded) PlayClip(clips.jumpPose);
                else if (!motor.Walking) PlayClip(clips.stayIdle);
                else if (motor.Running)
                {
                    animationType = "Running";
                    if (w) PlayClip(clips.runFront);
                }
                else
                {
                    animationType = "Walking";
                    // Forward wins over the side keys, and a side step needs S to be up. W with A
                    // plays walkFront, A with S plays walkBack, and A with D plays walkLeft.
                    if (w) PlayClip(clips.walkFront);
                    else if (a && !s) PlayClip(clips.walkLeft);
                    else if (d && !s) PlayClip(clips.walkRight);
                    else if (s) PlayClip(clips.walkBack);
                }
                break;
            case Action.Crouch:
                animationType = "Crouch";
                if (!motor.Walking) PlayClip(clips.crouchIdle);
                else if (w) PlayClip(clips.crouchFront);
                else if (a && !s) PlayClip(clips.crouchLeft);
                else if (d && !s) PlayClip(clips.crouchRight);
                else if (s) PlayClip(clips.crouchBack);
                break;
        }
        ThirdPersonWeaponControl();
    }

    /// <summary>The arm clip for the selected gun: none while prone, else by the list the gun is in.</summary>
    public void ThirdPersonWeaponControl()
    {
        if (fpsController is { prone: true })
        {
            animationForHands = PlayerNetworkController.NoArmClip;
            return;
        }
        var selected = weaponManager ? weaponManager!.SelectedWeapon : null;
        // With no gun selected the last arm clip name stays in force.
        if (selected is null) return;
        AnimationClip? clip = null;
        bool listed = false;
        // The first list that holds the gun decides. A gun in no list, or one whose clip is unset,
        // leaves the earlier name.
        if (twoHandedWeapons.Contains(selected)) { clip = Animations.gunIdle; listed = true; }
        else if (pistols.Contains(selected)) { clip = Animations.pistolIdle; listed = true; }
        else if (knivesNades.Contains(selected)) { clip = Animations.knifeIdle; listed = true; }
        if (listed && clip is not null) animationForHands = clip.Name;
    }

    private void PlayClip(AnimationClip? clip)
    {
        // An unset clip changes neither the pose nor the streamed name, so the two stay in step.
        if (clip is null) return;
        _animation?.CrossFade(clip.Name, FadeLength);
        animationSyncHelper = clip.Name;
    }
}
