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
