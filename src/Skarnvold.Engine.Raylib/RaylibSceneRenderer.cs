using Raylib_cs;

namespace Skarnvold.Engine.Raylib;

/// <summary>Draws the world's cameras and full-screen overlays.</summary>
internal sealed class RaylibSceneRenderer : IDisposable
{
    private readonly World _world;
    private readonly RaylibScreen _screen;

    public RaylibSceneRenderer(World world, RaylibScreen screen)
    {
        _world = world;
        _screen = screen;
    }

    public void DrawCameras()
    {
        Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(30, 36, 48, 255));
    }

    public void DrawScreenOverlays()
    {
    }

    public void Dispose()
    {
    }
}
