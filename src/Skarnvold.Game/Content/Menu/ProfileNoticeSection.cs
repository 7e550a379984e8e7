using System.Numerics;
using Skarnvold.Engine;

namespace Skarnvold.Game.Content.Menu;

/// <summary>
/// A strip along the bottom of the menu that says when the profile cannot be saved (a read-only
/// folder or file): the game goes on with the values in memory, and the player should know.
/// </summary>
public static class ProfileNoticeSection
{
    public const string ObjectName = "ProfileNotice";
    public static readonly Color Warning = new(0.45f, 0.16f, 0.08f, 0.95f);

    public static void Build(MenuContext ctx)
    {
        var holder = new GameObject(ctx.World, ObjectName + "Holder");
        holder.Transform.SetParent(ctx.Canvas.Transform, false);
        holder.AddComponent<RectTransform>().Stretch();
        var strip = WidgetFactory.Image(holder.GetComponent<RectTransform>()!, ObjectName, new Vector2(1240, 44), Warning);
        strip.Rect.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(1240, 44));
        strip.Border = WidgetSkin.PanelBorder;
        var text = WidgetFactory.Text(strip, ObjectName + "Text", "", new Vector2(1216, 44), 15);
        text.Rect.Stretch(12, 2, 12, 2);
        text.Color = WidgetSkin.Text;
        text.RichText = false;
        // Built after the other sections, so it draws over them; pop-ups still come on top.
        holder.AddComponent<ProfileNotice>().Bind(strip.GameObject, text);
    }
}

/// <summary>Shows the store's problem while there is one; a write that fails later brings it up too.</summary>
public sealed class ProfileNotice : Component
{
    private GameObject? _strip;
    private Text? _text;

    internal void Bind(GameObject strip, Text text)
    {
        _strip = strip;
        _text = text;
        Refresh();
    }

    protected override void Update() => Refresh();

    private void Refresh()
    {
        if (_strip is null || _text is null) return;
        string? problem = World.Store.Problem;
        if (problem is not null && _text.Value != problem) _text.Value = problem;
        if (_strip.ActiveSelf != (problem is not null)) _strip.SetActive(problem is not null);
    }
}
