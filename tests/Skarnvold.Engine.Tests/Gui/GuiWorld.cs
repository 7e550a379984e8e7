/*
 * Builds a world for GUI tests with a set display size, a fixed seed and a GuiSystem; Probe then
 * adds an object whose component runs the given drawing code in each GUI pass.
 */
using Skarnvold.Engine;

namespace Skarnvold.Engine.Tests.Gui;

internal static class GuiWorld
{
    public static World Create(int width = 1280, int height = 720)
    {
        var w = new World(new WorldOptions { Name = "gui", Seed = 1, LogToConsole = false });
        var d = DisplayState.For(w);
        d.Width = width;
        d.Height = height;
        w.AddSystem(new GuiSystem());
        return w;
    }

    public static GuiProbe Probe(World w, Action draw, string name = "probe")
    {
        var go = new GameObject(w, name);
        var p = go.AddComponent<GuiProbe>();
        p.Draw = draw;
        return p;
    }
}
