using Skarnvold.Ads;
using Skarnvold.Engine;

namespace Skarnvold.Game.Services;

/// <summary>
/// The advertising service of the current world: one per client, keeping its consent answer in that
/// client's device store and writing to that client's log.
/// </summary>
public static class GameAds
{
    private static readonly WorldLocal<AdService?> Slot = new();

    /// <summary>The current world's service, made on first use.</summary>
    public static AdService Service => For(World.RequireCurrent());

    public static AdService For(World world)
    {
        var service = Slot.Get(world);
        if (service is null)
        {
            service = new AdService(new StoreSettings(world), world.Log.Info, world.Log.Error);
            Slot.Set(world, service);
            // Whoever initialises first (the start-up screen, the menu, a map) does so with the
            // decision the privacy panel stored on an earlier run.
            m_Privacy.ApplyStoredDecision(world.Store, service);
            var owner = service;
            owner.BannerChanged += () =>
            {
                if (owner.Banner is not null) HouseBanner.Ensure(world);
            };
        }
        return service;
    }

    /// <summary>Reads the world's store at each call, so a store the host swaps in later is the one used.</summary>
    private sealed class StoreSettings(World world) : IAdSettings
    {
        public bool HasKey(string key) => world.Store.HasKey(key);
        public int GetInt(string key) => world.Store.GetInt(key, 0);
        public void SetInt(string key, int value) => world.Store.SetInt(key, value);
    }
}
