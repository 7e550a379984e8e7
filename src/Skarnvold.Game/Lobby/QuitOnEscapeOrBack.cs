using Skarnvold.Engine;

namespace Skarnvold.Game.Lobby;

/// <summary>
/// Escape (a device's back key) in a menu. It goes back one step: an open choice list closes, then
/// a panel open over the menu, and on the menu itself it asks whether to quit; the game quits only
/// from that question, and a second Escape takes the question back.
/// </summary>
public sealed class QuitOnEscapeOrBack : Component
{
    /// <summary>The question "Quit Skarnvold?" with its Quit and Stay buttons.</summary>
    public GameObject? prompt;
    /// <summary>Panels over the menu that Escape closes before it asks.</summary>
    public List<GameObject> closeFirst = new();

    public bool Asking => prompt && prompt!.ActiveSelf;

    protected override void Awake()
    {
        if (prompt) prompt!.SetActive(false);
    }

    protected override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.Escape)) return;
        if (Asking) { Stay(); return; }
        if (World.GetSystem<WidgetSystem>()?.OpenDropdown is { IsExpanded: true } list) { list.Hide(); return; }
        foreach (var panel in closeFirst)
        {
            if (panel && panel.ActiveInHierarchy) { panel.SetActive(false); return; }
        }
        Ask();
    }

    public void Ask()
    {
        // Without its question a quit on one key press would close the game unasked.
        if (!prompt) { Log.Warning("menu: Escape has no quit question to show; the game keeps running"); return; }
        prompt!.SetActive(true);
    }

    public void Stay()
    {
        if (prompt) prompt!.SetActive(false);
    }

    public void Quit()
    {
        Log.Info("quit from the menu");
        Application.Quit();
    }
}
