namespace Zephyrdune.Platform.Ads;

/// <summary>Why a load or a show failed; its name is what the mediation logs.</summary>
public enum AdErrorCode
{
    NoFill = 204,
    NetworkError = -1009,
    NotReady = -24,
    AlreadyShowing = -23,
    DisplayFailed = -4205,
    ServerRefused = -5001,
}
