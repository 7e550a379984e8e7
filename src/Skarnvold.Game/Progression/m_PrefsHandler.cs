using Skarnvold.Engine;

namespace Skarnvold.Game.Progression;

/// <summary>
/// The profile keys of the game in the current world's device store. Every logical key k is stored
/// as <see cref="UniqueGameID"/> followed directly by k. A default of -1000 means "no default": such a
/// read never writes, and an absent key reads as the store's zero value.
/// </summary>
public static class m_PrefsHandler
{
    public static readonly string UniqueGameID = "SKARNVOLD v2";

    /// <summary>The default that asks for a plain read.</summary>
    public const int NoDefault = -1000;

    private static KeyValueStore Store => World.RequireCurrent().Store;

    /// <summary>The key under which a logical key is stored.</summary>
    public static string StoredKey(string k) => UniqueGameID + k;

    public static void SetInt(string k, int value) => Store.SetInt(StoredKey(k), value);
    public static void SetFloat(string k, float value) => Store.SetFloat(StoredKey(k), value);
    public static void SetString(string k, string value) => Store.SetString(StoredKey(k), value);
    public static void SetBool(string k, bool value) => Store.SetInt(StoredKey(k), value ? 1 : 0);

    /// <summary>The stored integer; when absent and a default is given, the default is stored and returned.</summary>
    public static int GetInt(string k, int def)
    {
        var store = Store;
        var key = StoredKey(k);
        if (def == NoDefault || store.HasKey(key)) return store.GetInt(key, 0);
        store.SetInt(key, def);
        return def;
    }

    public static float GetFloat(string k, float def)
    {
        var store = Store;
        var key = StoredKey(k);
        if (def == NoDefault || store.HasKey(key)) return store.GetFloat(key, 0f);
        store.SetFloat(key, def);
        return def;
    }

    /// <summary>A flag kept as 1 or 0; <paramref name="def"/> is stored as given when the key is absent.</summary>
    public static bool GetBool(string k, int def)
    {
        var store = Store;
        var key = StoredKey(k);
        if (def == NoDefault || store.HasKey(key)) return store.GetInt(key, 0) == 1;
        store.SetInt(key, def);
        return def == 1;
    }

    /// <summary>An empty or missing default asks for a plain read (empty when absent).</summary>
    public static string GetString(string k, string? def)
    {
        var store = Store;
        var key = StoredKey(k);
        if (string.IsNullOrEmpty(def) || store.HasKey(key)) return store.GetString(key, "");
        store.SetString(key, def);
        return def;
    }

    public static bool HasKey(string k) => Store.HasKey(StoredKey(k));

    public static void RemoveKey(string k) => Store.DeleteKey(StoredKey(k));

    /// <summary>Wipes the whole store: profile keys, direct keys and the platform services' keys alike.</summary>
    public static void DeleteAll() => Store.DeleteAll();
}
