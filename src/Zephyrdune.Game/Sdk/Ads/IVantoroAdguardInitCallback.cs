namespace Zephyrdune.Game.Sdk.Ads;

/// <summary>Told when the native ad-guard plugin has started.</summary>
public interface IVantoroAdguardInitCallback
{
    void onInitFinished();
}
