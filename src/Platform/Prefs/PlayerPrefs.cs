namespace VexGT.Platform;

/// <summary>
/// Static access to the current engine's <see cref="PreferenceStore"/>. Missing keys read 0, 0f or "";
/// a key read as a kind other than the one last written also reads as missing.
/// </summary>
public static class PlayerPrefs
{
    private static PreferenceStore S => Engine.Current.Prefs;

    public static int GetInt(string key) => S.GetInt(key);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static float GetFloat(string key) => S.GetFloat(key);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static string GetString(string key) => S.GetString(key);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();

    /// <summary>Writes now; the engine also writes at the end of each frame that changed something.</summary>
    public static void Save() => S.Save();
}
