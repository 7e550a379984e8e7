using System.Collections;
using Skarnvold.Engine;
using Skarnvold.Game.Weapons;
using Skarnvold.Net;

namespace Skarnvold.Game.Match;

/// <summary>
/// Gun Game: after each kill the local player moves on to the next gun of the map's progression
/// <see cref="m_Guns"/>. The kill target is the progression's length less one, so the last gun is
/// only reached by a respawn after the match is won.
/// </summary>
public sealed class r_GunGameController : Component, IGunGameController
{
    private static readonly WorldLocal<r_GunGameController?> Instance = new();

    public static r_GunGameController? instance { get => Instance.Value; set => Instance.Value = value; }

    /// <summary>The progression, first gun first.</summary>
    public List<string> m_Guns = new();
    /// <summary>Seconds between a kill and the gun change, so the kill count written by the kill has settled.</summary>
    public float m_DelaySwitching = 0.3f;
    /// <summary>A gun change is pending; the rack clears it when it switches.</summary>
    public bool m_Changing { get; set; }
    /// <summary>Played at the local character on each promotion.</summary>
    public AudioClip? m_Clip;
    /// <summary>Shown on each promotion, for <see cref="UpgradeUpSeconds"/>.</summary>
    public GameObject? UpgradeUp;
    public float UpgradeUpSeconds = 2f;

    private Routine? _hideUpgrade;

    private NetClient? Net => World.GetSystem<NetClient>();

    protected override void Awake()
    {
        // One controller per scene: a second one replaces the first.
        if (instance is { } old && old && !ReferenceEquals(old, this)) Destroy(old);
        instance = this;
        GunGame.controller = this;
        if (UpgradeUp) UpgradeUp!.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
        if (ReferenceEquals(GunGame.controller, this)) GunGame.controller = null;
    }

    /// <summary>A kill asks for a promotion; kills while one is pending are not counted twice.</summary>
    public void ChangeGun()
    {
        if (m_Changing) return;
        m_Changing = true;
        StartCoroutine(ChangeRoutine());
    }

    private IEnumerator ChangeRoutine()
    {
        yield return new WaitForSeconds(m_DelaySwitching);
        var manager = RoomMultiplayerMenu.instance;
        if (manager is null || !manager.playerWeaponManager) yield return null;
        if (IsLastGun())
        {
            Log.Info("Is Last Gun");
            yield break;
        }
        if (IsMaxArray())
        {
            Log.Info("Is Max Array");
            yield break;
        }
        manager = RoomMultiplayerMenu.instance;
        if (manager?.playerWeaponManager is not WeaponManager rack || !rack)
        {
            Log.Error("[ERROR] couldnt find the player weapon manager, maybe it's been destoryed!");
            yield break;
        }
        rack.ChangeWepGunGame(m_Guns[GetNextGun()]);
        var audio = Audio.instance;
        if (m_Clip is not null && audio is not null) audio.PlaySound(m_Clip, 1f, rack.Transform.Position);
        ShowUpgrade();
    }

    private void ShowUpgrade()
    {
        if (!UpgradeUp) return;
        UpgradeUp!.SetActive(true);
        if (_hideUpgrade is not null) StopCoroutine(_hideUpgrade);
        _hideUpgrade = StartCoroutine(HideUpgrade());
    }

    private IEnumerator HideUpgrade()
    {
        yield return new WaitForSeconds(UpgradeUpSeconds);
        if (UpgradeUp) UpgradeUp!.SetActive(false);
        _hideUpgrade = null;
    }

    /// <summary>The local player's "Kills", or 0 before it has any.</summary>
    public int GetCurrentKillIndex()
        => Net?.LocalPlayer.CustomProperties.TryGet<int>(PlayerProperties.Kills, out var kills) == true ? Math.Max(0, kills) : 0;

    public bool IsLastGun() => m_Guns.Count == GetCurrentKillIndex() + 1;

    public bool IsMaxArray() => GetCurrentKillIndex() > m_Guns.Count - 1;

    /// <summary>The gun the local player holds now: the one at its kill count, the last past the end.</summary>
    public string GetCurrentGunFromArray()
    {
        if (m_Guns.Count == 0)
        {
            Log.Error("Gun Game controller has no guns");
            return "";
        }
        int index = GetCurrentKillIndex();
        return IsLastGun() || IsMaxArray() ? m_Guns[^1] : m_Guns[index];
    }

    public int GetNextGun() => GetCurrentKillIndex();
}
