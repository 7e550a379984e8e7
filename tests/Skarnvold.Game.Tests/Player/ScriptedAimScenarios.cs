using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Bots;
using Skarnvold.Game.Match;
using Skarnvold.Game.Player;
using Skarnvold.Game.Progression;
using Skarnvold.Game.Tests.Bots;
using Skarnvold.Game.Tests.Harness;
using Skarnvold.Game.Weapons;

namespace Skarnvold.Game.Tests.Player;

/// <summary>The script line "aim on" on the shipped Royale map with the shipped bot and pistol.</summary>
public class ScriptedAimScenarios
{
    [Fact]
    public void AimOnTurnsThePlayerToABotBehindItAndFireKillsItAndTheCorpseIsNoTarget()
    {
        using var s = new Scenario { Bots = 1 };
        // The bot stands still 7 m to the player's right and a little behind; the player looks the other way and down.
        var (a, player, bot) = BotField.OfflineWithOneBot(s, BotField.Home + new Vector3(6f, 0f, 3.5f));
        a.Do(() =>
        {
            player.Transform.Position = BotField.Home;
            player.Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);
        });
        var pitch = a.Read(() => player.GetComponentsInChildren<FPSMouseLook>().Single(l => l.axes == RotationAxes.MouseY));
        a.Do(() => pitch.rotationY = -30f);
        a.Tap(KeyCode.Alpha1);
        s.StepSeconds(1.5f);

        a.Script.Aim(a.NextFrame, true);
        s.StepSeconds(1.5f);
        float off = a.Read(() =>
        {
            var cam = Camera.Main!.Transform;
            var to = Vector3.Normalize(bot.Transform.Position + new Vector3(0f, ScriptedAim.ChestHeight, 0f) - cam.Position);
            return MathF.Acos(Math.Clamp(Vector3.Dot(cam.Forward, to), -1f, 1f)) * 180f / MathF.PI;
        });
        Assert.True(off < 2f, $"the view is {off:0.0}° off the bot after 1.5 s");

        for (int burst = 0; burst < 40 && !bot.IsDead; burst++)
        {
            a.Tap(KeyCode.Mouse0);
            s.Step(12);
            if (burst % 12 == 11) { a.Tap(KeyCode.R); s.StepSeconds(2.5f); }
        }
        Assert.True(bot.IsDead, $"the bot still has {bot.health} health");

        // A dead bot is no foe (the room may already have sent its next one elsewhere).
        var corpse = a.Read(() => bot.Transform.Position) + new Vector3(0f, ScriptedAim.ChestHeight, 0f);
        var target = a.Read(() => ScriptedAim.Target(Camera.Main!.Transform.Position, player));
        Assert.True(target is null || Vector3.Distance(target.Value, corpse) > 0.5f, $"still aiming at the corpse at {corpse}");
    }
}
