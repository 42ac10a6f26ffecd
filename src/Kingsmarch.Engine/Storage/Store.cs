/*
 * Forwards reads and writes to the key-value store of the current world, so game code can use it
 * without holding a reference to a world.
 */
namespace Kingsmarch.Engine;

/// <summary>The current world's key-value store.</summary>
public static class Store
{
    /// <summary>
    /// Looked up anew on every call, so later calls follow a change of current world.
    /// </summary>
    private static KeyValueStore S => World.CurrentOrThrow.store;

    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);

    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);

    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);

    public static void SetInt(string key, int value) => S.SetInt(key, value);

    public static void SetFloat(string key, float value) => S.SetFloat(key, value);

    public static void SetString(string key, string value) => S.SetString(key, value);

    public static bool HasKey(string key) => S.HasKey(key);

    /// <summary>Writes the store to disk now.</summary>
    public static bool Save() => S.Save();
}
