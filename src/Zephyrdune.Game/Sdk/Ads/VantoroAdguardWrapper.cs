using Zephyrdune.Engine;
using Zephyrdune.Platform.Android;

namespace Zephyrdune.Game.Sdk.Ads;

/// <summary>Starts the maker's native ad-guard plugin; its answer comes back on the scene object "VantoroAdguard", which is
/// made when this class is first used and kept for the life of the process.</summary>
public static class VantoroAdguardWrapper
{
    private static SceneObject? adguardObject = Create();

    /// <summary>The object the plugin answers on (made again should a test's world have dropped it).</summary>
    public static SceneObject AdguardObject => adguardObject is { IsDestroyed: false } kept ? kept : adguardObject = Create();

    private static SceneObject Create()
    {
        var obj = new SceneObject(AdguardPlugin.CallbackObject);
        EngineObject.DontDestroyOnLoad(obj);
        return obj;
    }

    /// <summary>Adds one more callback receiver to the object and starts the plugin with the user id and the token; the plugin
    /// answers only when a callback is given. The class handle is released before an exception of the call reaches the caller.</summary>
    public static void Initialize(string userId, string token, IVantoroAdguardInitCallback? callback)
    {
        var receiver = AdguardObject.AddComponent<VantoroAdguardCallbackWrapper>();
        receiver.InitCallback = callback;
        using var plugin = new AndroidClass(AdguardPlugin.ClassName);
        plugin.CallStatic("initialize", VantoroSDK.GetCurrentActivity(), userId, token, callback is not null);
    }
}
