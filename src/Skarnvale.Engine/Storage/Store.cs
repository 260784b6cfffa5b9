namespace Skarnvale.Engine.Storage;

/// <summary>
/// The saved profile as game code sees it: <c>Store.GetInt("TotalDoller")</c>. Forwards to
/// <see cref="Current"/>; until the host sets one, values live in an in-memory store.
/// </summary>
public static class Store
{
    static ProfileStore current;

    public static ProfileStore Current
    {
        get => current ??= ProfileStore.InMemory();
        set => current = value;
    }

    public static int GetInt(string key, int def = 0) => Current.GetInt(key, def);
    public static void SetInt(string key, int value) => Current.SetInt(key, value);
    public static float GetFloat(string key, float def = 0f) => Current.GetFloat(key, def);
    public static void SetFloat(string key, float value) => Current.SetFloat(key, value);
    public static string GetString(string key, string def = "") => Current.GetString(key, def);
    public static void SetString(string key, string value) => Current.SetString(key, value);
    public static bool HasKey(string key) => Current.HasKey(key);
}
