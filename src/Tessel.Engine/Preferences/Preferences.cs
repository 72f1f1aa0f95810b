namespace Tessel.Engine;

/// <summary>Shortcuts to the preferences of the engine running on this thread.</summary>
public static class Preferences
{
    static PreferenceStore Store => (GameEngine.Current ?? throw new InvalidOperationException("No engine is running on this thread.")).Preferences;

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    /// <summary>Writes the preferences to their file now; false when it could not be written.</summary>
    public static bool Save() => Store.Save();
}
