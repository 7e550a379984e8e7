using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Content.Characters;
using Skarnvold.Game.Lobby;
using Skarnvold.Game.Match;

namespace Skarnvold.Game.Progression;

/// <summary>
/// The menu's showcase: the character chosen for a team, in its chosen skin, on a plinth that the
/// menu camera (<see cref="RotateCamers"/>) turns around, drawn into <see cref="window"/>. It
/// follows the profile: a new character or skin for any team puts that team's choice on the plinth.
/// </summary>
public sealed class MenuShowcase : Component
{
    /// <summary>The team whose choice is shown (1 to 3); the last team whose choice changed.</summary>
    public int team = 1;
    /// <summary>The plinth; the character stands on it as its child.</summary>
    public GameObject? stage;
    public Camera? showcaseCamera;
    /// <summary>Fills the rest of the screen while the connection menu's backdrop is held back.</summary>
    public Camera? backdropCamera;
    /// <summary>The screen area the showcase camera draws into.</summary>
    public RectTransform? window;

    private readonly (string Character, int Skin)[] _seen = new (string, int)[3];
    private bool _seenOnce;
    private Texture2D? _heldBackdrop;

    /// <summary>The character and skin on the plinth ("" before the first).</summary>
    public (string Character, int Skin) Shown { get; private set; } = ("", -1);
    public GameObject? Figure { get; private set; }

    /// <summary>A team's chosen character (its folder's default or first while the profile has none) and that character's skin.</summary>
    public (string Character, int Skin) Choice(int n)
    {
        var title = (TeamTitles)(n - 1);
        string folder = Teams.Folder(title);
        string name = m_PrefsHandler.GetString(Teams.ProfileKey(title), null);
        if (name.Length == 0 || !World.Resources.Contains(folder + name))
            name = World.Resources.LoadAll(folder.TrimEnd('/')).FirstOrDefault()?.Name ?? "";
        return (name, m_PrefsHandler.GetInt(m_CharacterData.SkinKey(name), m_PrefsHandler.NoDefault));
    }

    protected override void OnEnable()
    {
        SetCameras(true);
        // The connection menu's backdrop is drawn over every camera; the showcase needs its window clear.
        if (ConnectMenu.instance is { } menu && menu.top is not null)
        {
            _heldBackdrop = menu.top;
            menu.top = null;
        }
    }

    protected override void OnDisable()
    {
        SetCameras(false);
        if (_heldBackdrop is not null && ConnectMenu.instance is { } menu && menu.top is null) menu.top = _heldBackdrop;
        _heldBackdrop = null;
    }

    private void SetCameras(bool on)
    {
        if (showcaseCamera) showcaseCamera!.GameObject.SetActive(on);
        if (backdropCamera) backdropCamera!.GameObject.SetActive(on);
    }

    protected override void Update()
    {
        for (int n = 1; n <= 3; n++)
        {
            var choice = Choice(n);
            if (_seenOnce && choice != _seen[n - 1]) team = n;
            _seen[n - 1] = choice;
        }
        _seenOnce = true;
        var wanted = _seen[Math.Clamp(team, 1, 3) - 1];
        if (wanted != Shown) Show(wanted.Character, wanted.Skin);
        FitViewport();
    }

    private void Show(string character, int skin)
    {
        Shown = (character, skin);
        if (Figure) Destroy(Figure);
        Figure = null;
        if (stage is null || !stage || character.Length == 0) return;
        var title = (TeamTitles)(Math.Clamp(team, 1, 3) - 1);
        var root = new GameObject(World, "Showcase " + character);
        root.Transform.SetParent(stage.Transform, false);
        root.Transform.LocalPosition = new Vector3(0, plinthTop, 0);
        if (!CharacterAssembly.BuildLook(root, Teams.Folder(title) + character))
        {
            Log.Warning($"showcase: no look for \"{Teams.Folder(title) + character}\"");
            Destroy(root);
            return;
        }
        root.GetComponent<m_CharacterData>()?.Paint(skin);
        Figure = root;
    }

    /// <summary>Height of the menu plinth's top, where the character's feet stand.</summary>
    public const float PlinthTop = 0.2f;
    /// <summary>Where on the stage the feet stand.</summary>
    public float plinthTop = PlinthTop;

    private void FitViewport()
    {
        if (window is null || !window || showcaseCamera is null || !showcaseCamera) return;
        var display = DisplayState.For(World);
        if (display.Width <= 0 || display.Height <= 0) return;
        var r = window.ScreenRect;
        showcaseCamera.ViewportRect = new Rect(r.X / display.Width, r.Y / display.Height, r.Width / display.Width, r.Height / display.Height);
    }
}
