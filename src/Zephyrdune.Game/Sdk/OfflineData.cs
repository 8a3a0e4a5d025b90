using Zephyrdune.Engine;

namespace Zephyrdune.Game.Sdk;

/// <summary>Typed wrapper over the preference store that refuses empty keys; bools are stored as 1 or 0.</summary>
public static class OfflineData
{
    /// <summary>True when the store holds the key; a null key is held by no store.</summary>
    public static bool ContainsKey(string key) => key is not null && Prefs.HasKey(key);

    /// <summary>Deletes the key; a null key names nothing to delete.</summary>
    public static void ClearKey(string key)
    {
        if (key is not null)
            Prefs.DeleteKey(key);
    }

    public static float GetFloat(string key, float defaultValue = 0f) =>
        string.IsNullOrEmpty(key) ? defaultValue : Prefs.GetFloat(key, defaultValue);

    public static void SetFloat(string key, float value = 0f)
    {
        if (Refused(key, nameof(SetFloat)))
            return;
        Prefs.SetFloat(key, value);
    }

    public static int GetInt(string key, int defaultValue = 0) =>
        string.IsNullOrEmpty(key) ? defaultValue : Prefs.GetInt(key, defaultValue);

    public static void SetInt(string key, int value = 0)
    {
        if (Refused(key, nameof(SetInt)))
            return;
        Prefs.SetInt(key, value);
    }

    public static string GetString(string key, string defaultValue = "") =>
        string.IsNullOrEmpty(key) ? defaultValue : Prefs.GetString(key, defaultValue);

    public static void SetString(string key, string value = "")
    {
        if (Refused(key, nameof(SetString)))
            return;
        Prefs.SetString(key, value);
    }

    /// <summary>True only when the stored integer is exactly 1.</summary>
    public static bool GetBool(string key, bool defaultValue = false) =>
        string.IsNullOrEmpty(key) ? defaultValue : Prefs.GetInt(key, defaultValue ? 1 : 0) == 1;

    public static void SetBool(string key, bool value = false)
    {
        if (Refused(key, nameof(SetBool)))
            return;
        Prefs.SetInt(key, value ? 1 : 0);
    }

    private static bool Refused(string key, string operation)
    {
        if (!string.IsNullOrEmpty(key))
            return false;
        Logger.Error("VantoroOfflineData - " + operation + ": Key can't null");
        return true;
    }
}
