/*
 * Wires a character template for network play by adding components to it and pointing them at
 * bones and parts found by name. The step calls AddTo, which adds the controller and a look target
 * under the eyes, then fills in the controller's references. If there is an animated model,
 * AddAnimationNaming and AddHeadLook add their components to it, and the gun aim goes on last. A
 * missing part mostly leaves a null reference instead of raising an error.
 */
using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Content.Characters;
using Skarnvold.Game.Content.Guns;
using Skarnvold.Game.Content.Player;
using Skarnvold.Game.Player.Damage;
using Skarnvold.Game.Weapons;

namespace Skarnvold.Game.Player.Network;

/// <summary>
/// Gives every character template its replication: the root marker, the network controller with
/// its look target, the owner's animation naming, the puppet's head look and gun aim, and the
/// team-mate name tag.
/// Its step comes after the rig, the damage and the guns.
/// </summary>
public static class PlayerReplicationSetup
{
    public const string LookTargetName = "LookTarget";
    /// <summary>How far ahead of the eyes the look target floats.</summary>
    public const float LookDistance = 10f;

    /// <summary>
    /// AddTo only looks up the bones, the PlayerDamage and the WeaponManager and creates none of
    /// them, so whatever is absent when this step runs stays unset on the controller.
    /// </summary>
    public static readonly CharacterStep Step = new("replication", ["body", "rig", "damage", "guns"], build => AddTo(build.Root));

    /// <summary>
    /// Call it once per root: only Player is checked for first, so a second call would add another
    /// controller, look target and name tag.
    /// </summary>
    public static PlayerNetworkController AddTo(GameObject root)
    {
        var world = root.World;
        if (root.GetComponent<Player>() is null) root.AddComponent<Player>();
        var pnc = root.AddComponent<PlayerNetworkController>();
        var body = root.GetComponent<TeamCharacter>()?.Body;
        // Without a TeamCharacter body, the object that carries an Animation below the root serves
        // as the model; with neither, model is null and the method ends early.
        var model = body?.Root ?? root.GetComponentInChildren<Animation>(true)?.GameObject;

        var eyes = root.Transform.FindDeep(PlayerRig.LookObjName) ?? root.Transform;
        var target = new GameObject(world, LookTargetName) { Layer = root.Layer };
        // Parented to the eyes at local (0, 0, 10), the target swings and turns with them. The
        // head look follows its position, and ThirdPersonGunAim reads its forward direction.
        target.Transform.SetParent(eyes, false);
        target.Transform.LocalPosition = new Vector3(0f, 0f, LookDistance);
        pnc.lookTarget = target.Transform;

        pnc.playerDamage = root.GetComponent<PlayerDamage>();
        pnc.thirdPersonWeapons = root.Transform.FindDeep(HumanoidBuilder.HandR);
        // Either shoulder may be null. ThirdPersonGunAim leaves out a missing one and, with fewer
        // than two, turns about the root's right axis instead of the line between them.
        pnc.shoulderR = root.Transform.FindDeep(HumanoidBuilder.ShoulderR);
        pnc.shoulderL = root.Transform.FindDeep(HumanoidBuilder.ShoulderL);

        var tag = root.AddComponent<DrawPlayerName>();
        // The hat joint is preferred, with the head as fallback; if neither bone exists the tag
        // has no position to follow.
        tag.positionDisplay = root.Transform.FindDeep(HumanoidBuilder.HatJoint) ?? root.Transform.FindDeep(HumanoidBuilder.Head);
        tag.hpLine = Texture2D.Solid(Color.White, "hp line");
        tag.Enabled = false;
        pnc.drawPlayerName = tag;

        // The remaining components all sit on the model, so without one characterAnimation and
        // headLookController are left unset and this method adds nothing to either deactivation
        // list.
        if (model is null)
        {
            world.Log.Info($"character {root.Name} has no animated model; its copies only move");
            return pnc;
        }
        // Looks on the model object itself, so this can be null even though a model was found; the
        // clips below are then all null.
        var animation = model.GetComponent<Animation>();
        pnc.characterAnimation = AddAnimationNaming(model, animation, root.GetComponentInChildren<WeaponManager>(true));
        // A puppet's clips come from the stream; its own still motor would keep it idle.
        pnc.remoteScriptsToDeactivate.Add(pnc.characterAnimation);
        pnc.headLookController = AddHeadLook(model, root, target.Transform);
        // After the head look on the same object, so the arms are aimed once the spine is bent.
        var aim = model.AddComponent<ThirdPersonGunAim>();
        // The aim collects its shoulders in its Start and does nothing without a replica, so all
        // three fields are set here while the template is being built.
        aim.replica = pnc;
        aim.shoulderR = pnc.shoulderR;
        aim.shoulderL = pnc.shoulderL;
        pnc.localScriptsToDeactivate.Add(aim);
        return pnc;
    }

    /// <summary>
    /// Fills the clip table from the model's Animation and sorts the rack's guns into the three
    /// lists by how they are held.
    /// </summary>
    private static CharacterAnimation AddAnimationNaming(GameObject model, Animation? animation, WeaponManager? rack)
    {
        var ca = model.AddComponent<CharacterAnimation>();
        ca.weaponManager = rack;
        // A missing Animation gives null for each name, so the assignments below need no checks of
        // their own.
        AnimationClip? Clip(string name) => animation?.GetClip(name);
        var a = ca.Animations;
        a.jumpPose = Clip(HumanoidClips.JumpPose);
        a.stayIdle = Clip(HumanoidClips.Idle);
        a.crouchIdle = Clip(HumanoidClips.CrouchIdle);
        a.walkFront = Clip(HumanoidClips.WalkFront);
        a.walkBack = Clip(HumanoidClips.WalkBack);
        a.walkLeft = Clip(HumanoidClips.WalkLeft);
        a.walkRight = Clip(HumanoidClips.WalkRight);
        a.runFront = Clip(HumanoidClips.RunFront);
        a.crouchFront = Clip(HumanoidClips.CrouchFront);
        a.crouchLeft = Clip(HumanoidClips.CrouchLeft);
        a.crouchRight = Clip(HumanoidClips.CrouchRight);
        a.crouchBack = Clip(HumanoidClips.CrouchBack);
        a.pistolIdle = Clip(HumanoidClips.PistolIdle);
        a.knifeIdle = Clip(HumanoidClips.KnifeIdle);
        a.gunIdle = Clip(HumanoidClips.GunIdle);
        if (rack is null) return ca;
        foreach (var gun in rack.allWeapons)
        {
            var def = GunTable.All.FirstOrDefault(g => g.weaponName == gun.weaponName);
            // The order decides: knives and the grenade are taken out before the sound is looked
            // at. A gun whose name is not in GunTable has a null def, which is not Pistol, so it
            // ends up among the two-handed weapons.
            if (gun.GunType == gunType.KNIFE || gun.weaponName == "Grenade") ca.knivesNades.Add(gun);
            else if (def?.Sound == GunSoundKind.Pistol) ca.pistols.Add(gun);
            else ca.twoHandedWeapons.Add(gun);
        }
        return ca;
    }

    /// <summary>The spine bends a little and the neck and head the rest; the upper arms keep most of their animated aim.</summary>
    private static HeadLookController? AddHeadLook(GameObject model, GameObject root, Transform target)
    {
        Transform? Bone(string name) => root.Transform.FindDeep(name);
        var spine = Bone(HumanoidBuilder.Spine);
        var chest = Bone(HumanoidBuilder.Chest);
        var neck = Bone(HumanoidBuilder.Neck);
        var head = Bone(HumanoidBuilder.Head);
        // All four bones are needed for the two segments. Nothing has been added yet at this
        // point, so a model that lacks one is left as it was.
        if (spine is null || chest is null || neck is null || head is null) return null;
        var hl = model.AddComponent<HeadLookController>();
        hl.rootNode = root.Transform;
        hl.target = target;
        hl.segments =
        [
            new() { firstTransform = spine, lastTransform = chest, thresholdAngleDifference = 0f, bendingMultiplier = 0.6f, maxAngleDifference = 30f, maxBendingAngle = 40f, responsiveness = 5f },
            new() { firstTransform = neck, lastTransform = head, thresholdAngleDifference = 0f, bendingMultiplier = 0.7f, maxAngleDifference = 30f, maxBendingAngle = 80f, responsiveness = 4f },
        ];
        var joints = new List<HeadLookController.NonAffectedJoints>();
        // A missing upper arm is skipped, so the array may hold two joints, one or none.
        foreach (var name in new[] { HumanoidBuilder.UpperArmL, HumanoidBuilder.UpperArmR })
            if (Bone(name) is { } joint) joints.Add(new() { joint = joint, effect = 0.3f });
        hl.nonAffectedJoints = joints.ToArray();
        return hl;
    }
}
