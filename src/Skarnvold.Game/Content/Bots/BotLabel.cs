using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Bots;

namespace Skarnvold.Game.Content.Bots;

/// <summary>The floating "Bot N" label every bot carries until its start moves it onto the HUD.</summary>
public static class BotLabel
{
    public const string ObjectName = "BotLabel";

    public static FloatingImage Attach(GameObject bot)
    {
        var world = bot.World;
        var go = new GameObject(world, ObjectName);
        go.Transform.SetParent(bot.Transform, false);
        var rect = go.AddComponent<RectTransform>();
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.SizeDelta = new Vector2(120, 22);
        var text = go.AddComponent<Text>();
        text.FontSize = 15;
        text.Alignment = TextAnchor.MiddleCenter;
        text.WordWrap = false;
        text.Color = new Color(1f, 0.86f, 0.75f, 0f);
        text.RaycastTarget = false;
        var label = go.AddComponent<FloatingImage>();
        label.anchorGo = bot;
        label.DontShowWhenBlocked = true;
        // Spawn barriers are see-through walls: a bot behind one is in plain sight.
        label.seeThroughLayers = 1 << Maps.MapNames.BarrierLayer;
        return label;
    }
}
