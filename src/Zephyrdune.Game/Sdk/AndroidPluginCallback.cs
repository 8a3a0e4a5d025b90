using Zephyrdune.Platform.Android;

namespace Zephyrdune.Game.Sdk;

/// <summary>The base of the callbacks handed to the native plugin; the plugin may call them on one of its own threads.</summary>
public abstract class AndroidPluginCallback : PluginCallback
{
    public abstract void onSuccess(string value);

    public abstract void onError(string errorMessage);
}
