namespace Skarnvold.Engine;

/// <summary>Adds the GUI, widget, sound and touch systems a client world runs with.</summary>
public static class UiSetup
{
    /// <summary>
    /// <paramref name="touchControls"/> shows the on-screen controls (driven by the pointer); they
    /// live on a canvas that survives scene loads.
    /// </summary>
    public static void Install(World world, bool touchControls)
    {
        if (FontMetrics.DefaultProblem is { } problem) world.Log.Error(problem + "; text is measured with approximate widths");
        world.GetOrAddSystem<GuiSystem>();
        world.GetOrAddSystem<WidgetSystem>();
        world.GetOrAddSystem<AudioSystem>();
        var layer = TouchLayer.Install(world, touchControls);
        if (touchControls && world.Find("Touch Controls") is null)
        {
            using (world.Enter())
            {
                var canvas = TouchLayer.CreateDefaultControls(world);
                EngineObject.DontDestroyOnLoad(canvas.GameObject);
            }
        }
        world.Log.Info(layer.Active ? "touch controls on" : "touch controls off");
    }
}
