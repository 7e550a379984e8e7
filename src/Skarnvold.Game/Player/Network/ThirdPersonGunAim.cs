using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Weapons.Sync;

namespace Skarnvold.Game.Player.Network;

/// <summary>
/// Raises or lowers a puppet's arms about the line through its shoulders, after the head look has
/// bent the spine, so that the gun in its hands points along the owner's streamed look. Shots are
/// replayed from that gun's muzzle, so without this other players would see them fly nearly level
/// whatever the owner aims at. Add it after the <see cref="HeadLookController"/> on the same object:
/// it has to run after the bend.
/// </summary>
public sealed class ThirdPersonGunAim : Component
{
    /// <summary>The arms stop short of pointing straight up or down.</summary>
    public const float MaxTurn = 85f;

    public PlayerNetworkController? replica;
    public Transform? shoulderR, shoulderL;

    private Transform[] _shoulders = [];
    // The animation does not pose the shoulders; a rotation that still holds what this wrote last
    // frame is put back first, so the arms fall back to their pose when no gun is shown to aim.
    private Quaternion[] _before = [], _written = [];

    protected override void Start()
    {
        _shoulders = new[] { shoulderR, shoulderL }.Where(t => t is not null).Select(t => t!).ToArray();
        _before = _shoulders.Select(t => t.LocalRotation).ToArray();
        _written = (Quaternion[])_before.Clone();
    }

    protected override void AfterAnimation()
    {
        if (_shoulders.Length == 0 || replica is null) return;
        for (int i = 0; i < _shoulders.Length; i++)
        {
            var t = _shoulders[i];
            if (t.LocalRotation == _written[i]) t.LocalRotation = _before[i];
            _before[i] = t.LocalRotation;
        }
        if (Muzzle() is { } muzzle && replica.lookTarget is { } look)
        {
            var axis = Axis();
            float turn = Math.Clamp(HeadLookController.AngleAroundAxis(muzzle.Forward, look.Forward, axis), -MaxTurn, MaxTurn);
            var q = Quaternion.CreateFromAxisAngle(axis, turn * MathF.PI / 180f);
            // Both shoulders lie on the axis, so turning each about itself turns the arms and the gun as one.
            foreach (var t in _shoulders) t.Rotation = q * t.Rotation;
        }
        for (int i = 0; i < _shoulders.Length; i++) _written[i] = _shoulders[i].LocalRotation;
    }

    /// <summary>The line through both shoulders, pointing to the body's right.</summary>
    private Vector3 Axis()
    {
        if (_shoulders.Length == 2)
        {
            var across = _shoulders[0].Position - _shoulders[1].Position;
            if (across.LengthSquared() > 1e-6f) return Vector3.Normalize(across);
        }
        return replica!.Transform.Right;
    }

    /// <summary>The muzzle of the third-person gun shown in the hands, where replayed shots start.</summary>
    private Transform? Muzzle()
    {
        var gun = replica!.currentActiveWeapon;
        if (!gun || !gun!.ActiveInHierarchy) return null;
        return gun.GetComponent<WeaponSync>()?.firePoint ?? gun.Transform;
    }
}
