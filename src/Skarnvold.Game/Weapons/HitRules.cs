using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Match;
using Skarnvold.Game.Player.Damage;
using Skarnvold.Net;

namespace Skarnvold.Game.Weapons;

/// <summary>Helpers bullets and explosions share: scores, the match's local player and body-part lookups.</summary>
public static class HitRules
{
    public const string ApplyDamageMessage = "ApplyDamage";
    public const string SpawnShieldMessage = "GetHit";
    public const string BotBulletLayer = "AiBullet";
    public const string PlayerBodyTag = "Capsule";
    public static readonly string[] BotHeadParts = ["Bone.003", "Hat_jnt"];

    /// <summary>The rotation that turns world up onto <paramref name="normal"/>.</summary>
    public static Quaternion UpOnto(Vector3 normal)
        => normal.LengthSquared() < 1e-8f ? Quaternion.Identity : EulerMath.FromToRotation(Vector3.UnitY, Vector3.Normalize(normal));

    public static bool CarriesHitBox(GameObject go) => go.GetComponent<HitBox>() is not null;

    /// <summary>
    /// The body a bot's bullet hurts: a part tagged "Capsule", or the capsule of the player's own
    /// copy (only the owner's copy keeps its capsule on, so the hit counts once, on the victim's client).
    /// </summary>
    public static bool IsPlayerBody(GameObject go)
        => go.CompareTag(PlayerBodyTag) || go.GetComponent<CharacterController>() is { Enabled: true };

    /// <summary>
    /// A ray of a shot or of the sight test. Bots walk through spawn barriers; a barrier still
    /// shelters the yard from every shot, but a player's ray that meets one goes on when a bot lies
    /// behind it, so a bot that has walked into the barrier can be shot from the yard.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float length, bool firedByAi)
    {
        if (!Physics.Raycast(origin, direction, out hit, length, Physics.AllLayers)) return false;
        if (firedByAi || hit.Collider.GameObject.Layer != Content.Maps.MapNames.BarrierLayer) return true;
        if (Physics.Raycast(origin, direction, out var beyond, length, Physics.AllLayers & ~(1 << Content.Maps.MapNames.BarrierLayer))
            && beyond.Collider.Transform.Root.GameObject.GetComponent<IBulletBot>() is not null)
            hit = beyond;
        return true;
    }

    public static ModeRules RoomMode()
        => GameModes.Rules(NetClient.Current?.Room?.CustomProperties.TryGet<string>(RoomProperties.GameMode, out var m) == true ? m : null);

    public static void RaiseLocalKills() => ScoreCounters.RaiseLocal(NetClient.Current, PlayerProperties.Kills);

    public static void RaiseRoomScore(string key) => ScoreCounters.RaiseRoom(NetClient.Current, key);
}
