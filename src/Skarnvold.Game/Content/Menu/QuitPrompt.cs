using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Lobby;

namespace Skarnvold.Game.Content.Menu;

/// <summary>The menus' Escape handling: the question "Quit Skarnvold?" over a dimmed menu.</summary>
public static class QuitPrompt
{
    public const string PromptName = "QuitPrompt";
    public const string QuitButtonName = "QuitConfirmButton";
    public const string StayButtonName = "QuitStayButton";

    /// <summary>Builds the question on <paramref name="canvas"/> (hidden) and the component that opens it.</summary>
    public static QuitOnEscapeOrBack Build(Canvas canvas, params GameObject[] closeFirst)
    {
        // Full screen: the dim layer catches the clicks meant for the menu behind it.
        var layer = WidgetFactory.Image(canvas, PromptName, Vector2.Zero, new Color(0f, 0f, 0f, 0.6f));
        layer.Rect.Stretch();
        var box = WidgetFactory.Panel(layer, "QuitBox", new Vector2(440, 170));
        box.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(440, 170));
        var question = WidgetFactory.Text(box, "QuitQuestion", "Quit Skarnvold?", new Vector2(400, 50), 28, TextAnchor.MiddleCenter);
        question.Bold = true;
        question.Rect.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 22), new Vector2(400, 50));
        var quit = WidgetFactory.Button(box, QuitButtonName, "Quit", new Vector2(170, 44));
        quit.Rect.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(-95, -24), new Vector2(170, 44));
        var stay = WidgetFactory.Button(box, StayButtonName, "Stay", new Vector2(170, 44));
        stay.Rect.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(95, -24), new Vector2(170, 44));

        var escape = canvas.GameObject.AddComponent<QuitOnEscapeOrBack>();
        escape.prompt = layer.GameObject;
        escape.closeFirst.AddRange(closeFirst);
        quit.OnClicked.AddListener(escape.Quit);
        stay.OnClicked.AddListener(escape.Stay);
        layer.GameObject.SetActive(false);
        return escape;
    }
}
