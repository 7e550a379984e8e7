using Skarnvold.E2E.Tests.Cli;
using Skarnvold.Engine;
using Skarnvold.Game.Content.Showroom;

namespace Skarnvold.E2E.Tests.Rendering;

/// <summary>
/// Runs the game under a virtual display, screenshots the showroom and checks the picture at
/// places found by projecting the scene's own objects with the engine's camera (built headless).
/// </summary>
[Collection("window")]
public class ShowroomScreenshotTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(300);

    private static PngImage Shoot(string scene, int frame, params string[] extra)
    {
        Assert.True(File.Exists("/usr/bin/xvfb-run") || File.Exists("/bin/xvfb-run"), "xvfb-run is needed (./test.sh installs it)");
        var profile = GameProcess.TempProfile();
        var png = Path.Combine(Path.GetDirectoryName(profile)!, "shot.png");
        var args = new List<string> { "--scene", scene, "--windowed", "1280x720", "--screenshot", png, "--at-frame", frame.ToString(), "--profile", profile };
        args.AddRange(extra);
        // No sound card here: a null ALSA device keeps the sound library quiet.
        var alsa = Path.Combine(Path.GetDirectoryName(profile)!, "asound.conf");
        File.WriteAllText(alsa, "pcm.!default { type null }\n");
        var r = GameProcess.Run(args, Timeout, wrapper: "xvfb-run", env: new Dictionary<string, string> { ["ALSA_CONFIG_PATH"] = alsa });
        Assert.False(r.TimedOut, "the game did not finish");
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Out}\n{r.Err}");
        Assert.DoesNotContain("ERROR", r.Out + r.Err);
        Assert.True(File.Exists(png), r.Out);
        var img = PngImage.Load(png);
        Assert.Equal((1280, 720), (img.Width, img.Height));
        return img;
    }

    /// <summary>The showroom built in a headless world, to project its objects.</summary>
    private static (World World, ShowroomContext Ctx) Headless()
    {
        var world = new World(new WorldOptions { LogToConsole = false });
        world.Scenes.Register(ShowroomScene.Name, ShowroomScene.Build);
        world.Scenes.LoadNow(ShowroomScene.Name);
        using (world.Enter()) return (world, ShowroomScene.Last!);
    }

    private static (int X, int Y) Px(Camera cam, Vector3 world)
    {
        var s = cam.WorldToScreenPoint(world);
        Assert.True(s.Z > 0, $"{world} is behind the camera");
        return ((int)s.X, (int)s.Y);
    }

    [Fact]
    public void ShowroomShowsSkyLitAndShadowedSurfacesTheGunAndTheMarkerOnTheRight()
    {
        var img = Shoot(ShowroomScene.Name, 60);
        var (world, ctx) = Headless();
        using var _ = world.Enter();
        var cam = ctx.MainCamera;

        // Sky: blue at the top of the picture.
        foreach (int x in new[] { 100, 640, 1180 })
        {
            var sky = img.Mean(x, 15, 2);
            Assert.True(sky.B > 170 && sky.B > sky.R + 50, $"sky at ({x}, 15) is {sky}");
        }

        // The big box: its front faces the sun, its right side faces away.
        var box = ctx.LitBox.Transform;
        var half = box.LocalScale / 2f;
        var front = img.Mean(Px(cam, box.Position + new Vector3(0, -half.Y * 0.55f, -half.Z)).X, Px(cam, box.Position + new Vector3(0, -half.Y * 0.55f, -half.Z)).Y);
        var sidePx = Px(cam, box.Position + new Vector3(half.X, -half.Y * 0.3f, -half.Z * 0.3f));
        var side = img.Mean(sidePx.X, sidePx.Y, 2);
        Assert.True(PngImage.Luma(front) > 1.4f * PngImage.Luma(side), $"lit face {front} vs face turned away {side}");

        // The tall box casts its shadow onto the floor, away from the sun.
        var sunDir = Vector3.Normalize(ctx.Sun.Transform.Forward);
        var tall = ctx.TallBox.Transform.Position;
        var shadowed = tall + sunDir * (tall.Y / -sunDir.Y);
        var lit = shadowed + new Vector3(1.8f, 0, -1.0f);
        var sp = Px(cam, shadowed);
        var lp = Px(cam, lit);
        var shadowColor = img.Mean(sp.X, sp.Y);
        var litColor = img.Mean(lp.X, lp.Y);
        Assert.True(PngImage.Luma(litColor) > 1.3f * PngImage.Luma(shadowColor), $"lit floor {litColor} at {lp} vs shadow {shadowColor} at {sp}");

        // +X of the camera comes out on the right: the red marker is in the right half, and its mirror place is not red.
        var mp = Px(cam, ctx.RightMarker.Transform.Position);
        Assert.True(mp.X > 640, $"marker projects to {mp}");
        var marker = img.Mean(mp.X, mp.Y, 2);
        Assert.True(marker.R > 200 && marker.G < 60 && marker.B < 60, $"marker pixel {marker}");
        var mirror = img.Mean(1280 - mp.X, mp.Y, 2);
        Assert.False(mirror.R > 200 && mirror.G < 60, $"mirror place {mirror} is red too");

        // The weapon camera draws the gun over the scene.
        var receiver = ctx.Gun.Pivot.Find("Receiver")!;
        var gp = Px(ctx.WeaponCamera, receiver.Position + receiver.Forward * 0.1f);
        var gun = img.Mean(gp.X, gp.Y, 2);
        Assert.True(PngImage.Luma(gun) < 70, $"gun metal at {gp} is {gun}");
    }

    [Fact]
    public void MergedStaticGeometryDrawsTheSamePictureAsUnmerged()
    {
        var merged = Shoot(BoxFieldScene.Name, 3);
        var plain = Shoot(BoxFieldScene.Name, 3, "--no-static-merge");
        long differing = 0, total = 0;
        int worst = 0;
        for (int y = 0; y < merged.Height; y += 2)
            for (int x = 0; x < merged.Width; x += 2)
            {
                var a = merged[x, y];
                var b = plain[x, y];
                int d = Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));
                worst = Math.Max(worst, d);
                if (d > 8) differing++;
                total++;
            }
        // Identical up to rasterisation ties at a few triangle edges.
        Assert.True(differing < total / 1000, $"{differing} of {total} pixels differ (worst {worst})");
    }
}
