using Zephyrdune.Engine;

namespace Zephyrdune.Game.Sdk.Ads;

/// <summary>Receives the native ad-guard plugin's answer on the object "VantoroAdguard" and passes it to its callback.</summary>
public sealed class VantoroAdguardCallbackWrapper : Behaviour
{
    private IVantoroAdguardInitCallback? mCallback;

    public IVantoroAdguardInitCallback? InitCallback
    {
        get => mCallback;
        set => mCallback = value;
    }

    /// <summary>Called by the plugin through the player's message bridge; the message itself carries nothing the game reads.</summary>
    public void onInitFinished(string msg) => mCallback?.onInitFinished();
}
