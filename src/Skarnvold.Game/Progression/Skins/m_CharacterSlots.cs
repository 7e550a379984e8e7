using System.Collections;
using Skarnvold.Engine;
using Skarnvold.Game.Content.Characters;
using Skarnvold.Game.Match;

namespace Skarnvold.Game.Progression;

/// <summary>
/// The character screen: per team a slot per character skin, free, bought or priced in
/// experience; a click buys (when affordable) and selects. Rebuilt from the templates whenever the
/// screen is shown and after every click.
/// </summary>
public sealed class m_CharacterSlots : Component
{
    public static readonly Color Chosen = new(0f, 1f, 0f, 1f);
    public static readonly Color NotChosen = new(1f, 0f, 0f, 1f);
    public static readonly Color PriceColor = new(1f, 0.92156863f, 0.015686275f, 1f);
    public static readonly string[] Folders = [Teams.Team1Folder, Teams.Team2Folder, Teams.Team3Folder];
    public const string SkippedName = "Example";

    public RectTransform? team1_content, team2_content, team3_content;
    /// <summary>Makes one slot button under a parent: child 0 the icon, then the caption, child 2 the "selected" mark.</summary>
    public Func<RectTransform, string, Button>? team_prefab;
    public GameObject? loadingPan, cantBuyPan;

    /// <summary>
    /// One slot: a character's skin as the list shows it. <see cref="IsDefault"/> marks the first skin
    /// of the team's default character, which a fresh profile wears: it is free like the first entry.
    /// </summary>
    public sealed record Entry(string Character, int Price, Texture2D? Icon, int Skin, bool IsFirst, bool Bought, bool IsDefault = false)
    {
        /// <summary>Selectable without paying: free or already bought.</summary>
        public bool Owned => IsFirst || IsDefault || Bought;
    }

    private Routine? _building;

    /// <summary>True while the list is being rebuilt.</summary>
    public bool Building => _building is { IsRunning: true };

    public static string SlotName(int team, string character, int skin) => $"Slot_Team{team}_{character}_{skin}";

    protected override void OnEnable() => refresh();

    public void refresh()
    {
        if (_building is { IsRunning: true }) StopCoroutine(_building);
        _building = StartCoroutine(Build());
    }

    private RectTransform? Content(int team) => team switch { 1 => team1_content, 2 => team2_content, _ => team3_content };

    private IEnumerator Build()
    {
        yield return null;
        loadingPan?.SetActive(true);
        for (int t = 1; t <= 3; t++)
            if (Content(t) is { } parent)
                foreach (var child in parent.Transform.Children.ToList()) Destroy(child.GameObject);

        var lists = new List<(string Character, int Price, Texture2D? Icon, int Skin)>[3];
        for (int t = 0; t < 3; t++)
        {
            lists[t] = new();
            foreach (var template in World.Resources.LoadAll(Folders[t]).OfType<ObjectTemplate>())
            {
                ReadTemplate(template, Folders[t], lists[t]);
                yield return null;
            }
        }

        for (int t = 0; t < 3; t++)
        {
            int team = t + 1;
            string? previous = null;
            int skin = 0;
            for (int i = 0; i < lists[t].Count; i++)
            {
                var e = lists[t][i];
                if (e.Character != previous) skin = 0;
                previous = e.Character;
                bool bought = m_PrefsHandler.GetInt(m_CharacterData.BoughtKey(e.Character, skin), m_PrefsHandler.NoDefault) == 1;
                bool isDefault = skin == 0 && m_PrefsHandler.GetInt(ProfileKeys.DefaultCharacterMark(team, e.Character), m_PrefsHandler.NoDefault) == 1;
                var entry = new Entry(e.Character, e.Price, e.Icon, skin, i == 0, bought, isDefault);
                var button = Slot(team, entry);
                yield return null;
                if (button is not null && button)
                {
                    button.OnClicked.RemoveAllListeners();
                    button.OnClicked.AddListener(() => Click(team, entry));
                }
                yield return null;
                skin++;
            }
        }
        loadingPan?.SetActive(false);
    }

    /// <summary>Adds one entry per skin of a template's character (skipping "Example" and characters without skins).</summary>
    private void ReadTemplate(ObjectTemplate template, string folder, List<(string, int, Texture2D?, int)> into)
    {
        // The look and skins only: a whole player (rig, guns, network) has no place in the menu.
        var preview = new GameObject(World, "CharacterPreview");
        try
        {
            if (!CharacterAssembly.BuildLook(preview, folder.TrimEnd('/') + "/" + template.Name)) return;
            var data = preview.GetComponent<m_CharacterData>();
            var tc = preview.GetComponent<TeamCharacter>();
            if (data is null || tc is null || tc.CharacterName == SkippedName) return;
            if (data.textureIconBone.Count == 0 || data.textureIconBone[0].costumePlayer.Count == 0) return;
            var first = data.textureIconBone[0];
            for (int s = 0; s < first.costumePlayer.Count; s++)
                into.Add((tc.CharacterName, data.Price, s < first.iconPlayer.Count ? first.iconPlayer[s] : null, s));
        }
        finally
        {
            preview.SetActive(false);
            Destroy(preview);
        }
    }

    private Button? Slot(int team, Entry e)
    {
        if (Content(team) is not { } parent || team_prefab is null) return null;
        var button = team_prefab(parent, SlotName(team, e.Character, e.Skin));
        var t = button.Transform;
        if (t.ChildCount > 0 && t.GetChild(0).GameObject.GetComponent<Image>() is { } icon) icon.Sprite = e.Icon;
        var caption = button.GetComponentInChildren<Text>(includeInactive: true);
        var mark = t.ChildCount > 2 ? t.GetChild(2).GameObject : null;
        if (e.Owned)
        {
            string chosen = m_PrefsHandler.GetString(Teams.ProfileKey((TeamTitles)(team - 1)), null);
            if (chosen.Length == 0) chosen = "Player" + team;
            bool selected = chosen == e.Character && m_PrefsHandler.GetInt(m_CharacterData.SkinKey(e.Character), m_PrefsHandler.NoDefault) == e.Skin;
            mark?.SetActive(selected);
            if (caption is not null)
            {
                caption.Value = selected ? "YES" : "NO";
                caption.Color = selected ? Chosen : NotChosen;
            }
        }
        else
        {
            mark?.SetActive(false);
            if (caption is not null)
            {
                caption.Value = (team == 1 ? "Price " : "Price: ") + e.Price;
                caption.Color = PriceColor;
            }
        }
        return button;
    }

    /// <summary>A slot's click: buy when needed and affordable, then select, then rebuild.</summary>
    public void Click(int team, Entry e)
    {
        if (!e.Owned)
        {
            int xp = m_PrefsHandler.GetInt(ProfileKeys.XP, m_PrefsHandler.NoDefault);
            if (xp < e.Price)
            {
                cantBuyPan?.SetActive(true);
                return;
            }
            m_PrefsHandler.SetInt(m_CharacterData.BoughtKey(e.Character, e.Skin), 1);
            m_PrefsHandler.SetInt(ProfileKeys.XP, xp - e.Price);
        }
        m_PrefsHandler.SetString(Teams.ProfileKey((TeamTitles)(team - 1)), e.Character);
        m_PrefsHandler.SetInt(m_CharacterData.SkinKey(e.Character), e.Skin);
        refresh();
    }
}
