using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Progression;

namespace Skarnvold.Game.Services;

/// <summary>
/// A settings switch bound to one of the stored control flags ("True" / "False", anything else off).
/// It shows the stored value at start and whenever it is enabled while the game resources exist,
/// and stores the switch's state when the player flips it.
/// </summary>
public abstract class StoredFlagToggle : Component
{
    public Toggle? toggle;

    protected abstract string Key { get; }

    protected override void Awake()
    {
        toggle ??= GetComponent<Toggle>();
        toggle?.OnValueChanged.AddListener(_ => Store());
    }

    protected override void Start() => Show();

    protected override void OnEnable()
    {
        // Before the game resources exist the switch keeps what it showed.
        if (GameResources.instance is not null) Show();
    }

    private void Show() => toggle?.SetIsOnWithoutNotify(World.Store.GetString(Key, "False") == "True");

    protected void Store()
    {
        if (toggle is not null) World.Store.SetString(Key, toggle.IsOn ? "True" : "False");
    }
}

public sealed class AutofireToggle : StoredFlagToggle
{
    protected override string Key => ProfileKeys.Autofire;
    public void SetAutofire() => Store();
}

public sealed class AutorunToggle : StoredFlagToggle
{
    protected override string Key => ProfileKeys.Autorun;
    public void SetAutorun() => Store();
}

/// <summary>The two switches as a settings screen places them.</summary>
public static class ControlSwitches
{
    public const string AutofireLabel = "Autofire";
    public const string AutorunLabel = "Autorun";

    /// <summary>Both switches under <paramref name="parent"/> at the given places (top-left anchored).</summary>
    public static (Toggle Autofire, Toggle Autorun) Add(Component parent, string autofireName, string autorunName, Vector2 autofireAt, Vector2 autorunAt, Vector2 size)
    {
        var fire = Switch<AutofireToggle>(parent, autofireName, AutofireLabel, size);
        var run = Switch<AutorunToggle>(parent, autorunName, AutorunLabel, size);
        fire.GetComponent<RectTransform>()!.Place(Vector2.Zero, Vector2.Zero, autofireAt, size);
        run.GetComponent<RectTransform>()!.Place(Vector2.Zero, Vector2.Zero, autorunAt, size);
        return (fire, run);
    }

    /// <summary>One switch in a laid-out list (its place is the list's).</summary>
    public static Toggle Switch<T>(Component parent, string name, string label, Vector2 size) where T : StoredFlagToggle, new()
    {
        var toggle = WidgetFactory.Toggle(parent, name, label, false, size);
        toggle.GameObject.AddComponent<T>();
        return toggle;
    }
}
