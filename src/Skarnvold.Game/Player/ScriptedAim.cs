using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Bots;
using Skarnvold.Game.Match;
using Skarnvold.Game.Player.Damage;

namespace Skarnvold.Game.Player;

/// <summary>
/// The script line "aim on": the local player's look turns towards the nearest living foe, a
/// seen one before a hidden one, at a hand's speed. Scripted playtests use it to meet and shoot
/// bots and other players whose places they cannot know in advance.
/// </summary>
public static class ScriptedAim
{
    /// <summary>Degrees per second the look turns; fast, but a human could do it.</summary>
    public const float TurnRate = 270f;
    /// <summary>Where on a body the look aims, above its feet.</summary>
    public const float ChestHeight = 1.2f;

    /// <summary>The chest of the nearest living foe of the player whose root is <paramref name="self"/>, seen from <paramref name="eye"/>.</summary>
    public static Vector3? Target(Vector3 eye, GameObject self)
    {
        Vector3? best = null;
        float bestScore = float.PositiveInfinity;
        foreach (var bot in World.Current!.FindObjectsOfType<MultiplayerAi>())
            if (!bot.IsDead && bot.health > 0f)
                Consider(eye, bot.Transform.Position, bot.GameObject, ref best, ref bestScore);

        bool playersAreFoes = RoomMultiplayerMenu.instance?.Rules.PlayersHurtPlayers ?? true;
        if (playersAreFoes)
            foreach (var body in World.Current!.FindObjectsOfType<PlayerDamage>())
                if (!body.disableDamage && body.currentHp > 0f && !ReferenceEquals(body.Transform.Root.GameObject, self))
                    Consider(eye, body.Transform.Position, body.GameObject, ref best, ref bestScore);
        return best;
    }

    private static void Consider(Vector3 eye, Vector3 feet, GameObject body, ref Vector3? best, ref float bestScore)
    {
        var chest = feet + new Vector3(0f, ChestHeight, 0f);
        var to = chest - eye;
        float distance = to.Length();
        if (distance < 1e-3f) return;
        // A hidden foe counts as if it stood a kilometre further: seen ones come first.
        float score = distance + (Seen(eye, to / distance, distance, body) ? 0f : 1000f);
        if (score >= bestScore) return;
        bestScore = score;
        best = chest;
    }

    private static bool Seen(Vector3 eye, Vector3 direction, float distance, GameObject body)
    {
        if (!Physics.Raycast(eye, direction, out var hit, distance + 0.5f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore))
            return true;
        var hitRoot = hit.Collider.Transform;
        for (var t = hitRoot; t is not null; t = t.Parent)
            if (ReferenceEquals(t.GameObject, body)) return true;
        return hit.Distance >= distance - 0.3f;
    }

    /// <summary>The yaw step towards <paramref name="target"/> for a body turning about the world's up axis.</summary>
    public static Quaternion TurnBody(Quaternion rotation, Vector3 position, Vector3 target, float deltaTime)
    {
        var flat = target - position;
        flat.Y = 0f;
        if (flat.LengthSquared() < 1e-6f) return rotation;
        var want = EulerMath.LookRotation(Vector3.Normalize(flat), Vector3.UnitY);
        float dot = Math.Clamp(MathF.Abs(Quaternion.Dot(rotation, want)), 0f, 1f);
        float angle = 2f * MathF.Acos(dot) * (180f / MathF.PI);
        float step = TurnRate * deltaTime;
        return angle <= step ? want : Quaternion.Slerp(rotation, want, step / angle);
    }

    /// <summary>The pitch (degrees, up positive) one step nearer to looking at <paramref name="target"/>.</summary>
    public static float TurnPitch(float pitch, Vector3 eye, Vector3 target, float deltaTime)
    {
        var to = target - eye;
        float length = to.Length();
        if (length < 1e-3f) return pitch;
        float want = MathF.Asin(Math.Clamp(to.Y / length, -1f, 1f)) * (180f / MathF.PI);
        float step = TurnRate * deltaTime;
        return MathF.Abs(want - pitch) <= step ? want : pitch + MathF.Sign(want - pitch) * step;
    }
}
