/*
 * Checks the wandering zombies of the yard scene and in a room, the label over a bot, the random
 * child picker, the bots-per-player selector and the hit marker's timer. Tests that need only the
 * engine build their own seeded world and enter its scope. The others use a BotField, whose A side
 * runs closures through Do and Read and whose S side steps time. State is changed first, then time
 * is stepped, and only then is the result checked.
 */
using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Bots;
using Skarnvold.Game.Content.Bots;
using Skarnvold.Game.Match;

namespace Skarnvold.Game.Tests.Bots;

/// <summary>The ambient zombie outside and inside rooms, and the small bot accessories.</summary>
public class AmbientAndAccessoryTests
{
    [Fact]
    public void ZombiesWanderTheYardOutsideAnyRoomWithWalksFromTheFirstTwoEntries()
    {
        using var world = new World(new WorldOptions { Name = "yard", LogToConsole = false, Seed = 5 });
        using var scope = world.Enter();
        // The world is configured before the scene is loaded by name, and a step follows before
        // the zombies are looked up.
        GameSetup.Configure(world);
        world.Scenes.LoadScene(ZombieYardScene.Name);
        world.Step(1f / 60f);
        var zombies = world.FindObjectsOfType<AI>();
        Assert.Equal(ZombieYardScene.Zombies, zombies.Length);
        // ToArray copies the positions now. A lazy query would read them after the walk, and every
        // distance would come out as 0.
        var start = zombies.Select(z => z.Transform.Position).ToArray();
        // 300 steps of a sixtieth make five seconds of wandering.
        for (int i = 0; i < 300; i++) world.Step(1f / 60f);
        Assert.All(zombies.Zip(start), x => Assert.True(Vector3.Distance(x.First.Transform.Position, x.Second) > 0.5f, $"{x.First.Name} wanders"));
        foreach (var z in zombies)
        {
            // A walker walks with one of its first two walks; a runner runs.
            var playing = z.run ? z.runClip : z.walkClip;
            Assert.NotNull(playing);
            Assert.True(z.animation!.IsPlaying(playing!.name));
            // Leaves out the last entry of the list: with three walks, only the first two are
            // allowed.
            if (!z.run) Assert.Contains(playing, z.walkClips.Take(z.walkClips.Count - 1));
            // The agent moves at the speed stored with the clip it plays, so stride and movement
            // agree.
            Assert.Equal(z.navMeshAgent!.Speed, playing.walkSpeed);
        }
        Assert.Empty(world.Log.Errors);
    }

    [Fact]
    public void AZombiePlacedInARoomRemovesItselfAndNeverMoves()
    {
        using var f = new BotField(join: false);
        var zombie = f.A.Read(() => f.A.World.Instantiate(f.A.World.Resources.Load(BotTemplates.AmbientPaths.First())!, BotField.Home, Quaternion.Identity));
        f.S.Step();
        // Only the AI component is gone after one step. The zombie object itself stays, which is
        // why its position can still be compared below.
        Assert.Null(zombie.GetComponent<AI>());
        var at = zombie.Transform.Position;
        f.S.Step(120);
        Assert.Equal(at, zombie.Transform.Position);
    }

    [Fact]
    public void ABotLabelBehindAWallStaysHiddenWhileItsBotIsInView()
    {
        using var f = new BotField();
        var bot = f.Spawn(BotTemplates.Walker, BotField.Home + new Vector3(0, 0, 12f), b => b.health = 1e6f);
        // Freeze the bot where it stands so only the wall changes.
        f.A.Do(() => bot.Enabled = false);
        // Sight is refreshed at an interval, so the wait is one full interval and two frames more.
        // At least one look then falls inside it.
        f.S.Step(FloatingImage.SightRefreshFrames + 2);
        var label = f.A.FindAll<FloatingImage>().Single(l => l.anchorGo == bot.GameObject);
        Assert.StartsWith("Bot ", label.botName);
        // Skips the four characters of "Bot ", so "Bot 7" is read as 7.
        Assert.InRange(int.Parse(label.botName[4..]), 1, 8);
        Assert.Equal(FloatingImage.CanvasName, label.Transform.Parent!.Name);
        Assert.True(label.Shown);
        // Drawn before the HUD's panels (the team menu, the win panel), so they cover it.
        Assert.Same(label.Transform, label.Transform.Parent!.Children.First());

        var wall = f.A.Read(() =>
        {
            var go = new GameObject(f.A.World, "Test Wall");
            // Halfway between the player's spot and the bot 12 away, and 8 wide by 5 high, so the
            // view is cut whichever small offset the eyes have.
            go.Transform.Position = BotField.Home + new Vector3(0, 1.5f, 6f);
            go.AddComponent<BoxCollider>().Size = new Vector3(8f, 5f, 0.3f);
            return go;
        });
        // The line of sight is looked at every few frames: hidden within a tenth of a second.
        f.S.Step(FloatingImage.SightRefreshFrames + 2);
        Assert.False(label.Shown);
        // A hidden label is made fully transparent and its object lives on, ready to show again.
        Assert.Equal(0f, label.GetComponent<Text>()!.Color.A);

        f.A.Do(() => EngineObject.Destroy(bot.GameObject));
        f.S.Step(2);
        // The label goes with its bot, within two steps of the bot's destruction.
        Assert.True(label.GameObject.IsDestroyed);
    }

    [Theory]
    [InlineData(1, new[] { 0 })]
    [InlineData(3, new[] { 0, 1 })]
    public void EnableRandomChildShowsOneOfTheChildrenButTheLast(int children, int[] possible)
    {
        using var world = new World(new WorldOptions { Name = "children", LogToConsole = false, Seed = 9 });
        using var scope = world.Enter();
        var seen = new HashSet<int>();
        // Forty rounds give each allowed child the chance to turn up, and the fixed seed makes the
        // picks repeatable. With three children the set must be exactly 0 and 1; with one child,
        // that child is shown although it is also the last.
        for (int round = 0; round < 40; round++)
        {
            var template = new ObjectTemplate("Props", root =>
            {
                for (int i = 0; i < children; i++)
                {
                    var c = new GameObject(world, "Prop " + i);
                    c.Transform.SetParent(root.Transform, false);
                    // The children start inactive, so the single active one found later is the
                    // component's choice.
                    c.SetActive(false);
                }
                root.AddComponent<EnableRandomChild>();
            });
            var go = world.Instantiate(template, Vector3.Zero, Quaternion.Identity);
            var shown = go.Transform.Children.Select((c, i) => (c, i)).Where(x => x.c.GameObject.ActiveSelf).Select(x => x.i).ToList();
            Assert.Single(shown);
            seen.Add(shown[0]);
        }
        Assert.Equal(possible, seen.Order());
    }

    [Fact]
    public void TheBotsPerPlayerSelectorStepsThroughItsValuesAndWritesEachIntoTheManager()
    {
        using var f = new BotField(join: false);
        var selector = f.A.Read(() =>
        {
            var go = new GameObject(f.A.World, "Selector");
            // The object is inactive while its parts are added, so the selector does not start
            // before its numbers and text are set.
            go.SetActive(false);
            var text = go.AddComponent<Text>();
            var s = go.AddComponent<ListHandlerMaxAi>();
            s.numbers = [1, 2, 3];
            s.text = text;
            go.SetActive(true);
            return s;
        });
        var manager = f.A.Manager!;
        (Action? Press, int Expected)[] steps = [(null, 1), (selector.Previous, 1), (selector.Next, 2), (selector.Next, 3), (selector.Next, 3), (selector.Previous, 2)];
        foreach (var (press, expected) in steps)
        {
            // The first entry has no press and checks the starting value of 1. The others show
            // that the ends hold: Previous at 1 stays 1 and Next at 3 stays 3, with no wrapping
            // round.
            if (press is not null) f.A.Do(press);
            Assert.Equal(expected, manager.maxAi);
            Assert.Equal(expected.ToString(), selector.text!.Value);
        }
    }

    [Fact]
    public void TheHitMarkerHidesItselfAFifthOfASecondAfterEachShowing()
    {
        using var f = new BotField(join: false);
        var marker = f.A.Manager!.HitMarker!.GameObject;
        Assert.NotNull(marker.GetComponent<DisableHitTexture>());
        // The second round shows that the timer starts afresh each time the marker is activated.
        for (int showing = 0; showing < 2; showing++)
        {
            f.A.Do(() => marker.SetActive(true));
            f.S.StepSeconds(0.1f);
            Assert.True(marker.ActiveSelf);
            // 0.1 seconds is short of the fifth of a second, and 0.3 in total is past it.
            f.S.StepSeconds(0.2f);
            Assert.False(marker.ActiveSelf);
        }
    }
}
