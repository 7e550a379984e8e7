/*
 * Checks that message rates follow the stepped frames and not real time: two players join opposite
 * teams, then the server's incoming messages are counted over two equal runs of frames, one of
 * them slowed by sleeping.
 */
using Skarnvold.Game.Match;
using static Skarnvold.Game.Tests.Damage.DamageYard;

namespace Skarnvold.Game.Tests.Harness;

public class ScenarioClockTests
{
    [Fact]
    public void StreamsComeAtTheClientRateOfTheFramesWhateverPaceTheMachineStepsThem()
    {
        using var s = new Scenario();
        var p = s.Match("Royale", GameModes.TDM, 2);
        Assert.NotNull(p[0].Click("JoinTeam1Button"));
        Assert.NotNull(p[1].Click("JoinTeam2Button"));
        s.StepUntil(() => p.All(v => p.All(o => Body(v, o) is not null)), "both bodies on both clients");
        s.StepSeconds(1f);

        long Messages(bool slow)
        {
            // Taking a difference leaves out the traffic of joining and of the earlier run.
            long before = s.Server.MessagesIn;
            for (int i = 0; i < 180; i++) // 3 s of frames
            {
                if (slow) Thread.Sleep(4);
                s.Step();
            }
            return s.Server.MessagesIn - before;
        }
        // With 2 clients the floor is 2 * 3 * 20 * 9 / 10 = 108 messages.
        long fast = Messages(slow: false), slow = Messages(slow: true);
        // Each client writes its players' streams 20 times a second of the frames' clock.
        Assert.True(fast >= p.Length * 3 * 20 * 9 / 10, $"{fast} messages in 3 s of frames stepped at full speed");
        Assert.InRange(slow, fast * 0.9, fast * 1.1);
    }
}
