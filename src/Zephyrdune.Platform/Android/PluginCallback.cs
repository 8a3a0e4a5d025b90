namespace Zephyrdune.Platform.Android;

/// <summary>The callback interface of the native plugin's requests; the plugin may call it on one of its own threads.</summary>
public interface PluginCallback
{
    /// <summary>The request succeeded with a value.</summary>
    void onSuccess(string value);

    /// <summary>The request failed.</summary>
    void onError(string errorMessage);
}
