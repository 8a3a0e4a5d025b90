using Newtonsoft.Json;

namespace Zephyrdune.Game.Sdk;

/// <summary>
/// The build's configuration: ids, keys, app token, group id, app secret and version texts. None of its values is
/// part of the code: they are read from the machine's <see cref="LocalSettings"/>. The token, group id and secret
/// only ever go into request headers.
/// </summary>
public sealed class GameInfo
{
    /// <summary>Build number used when the settings name none.</summary>
    public const string DefaultBuildNumber = "1";

    public string? adMobIOSID;
    public string? AppLovinKey;
    [JsonIgnore] public string? vantoroToken;
    [JsonIgnore] public string? vantoroGroupGameId;
    public string? ggpPublicKey;
    public string? iOSAppID;
    public string? FBAppID;
    [JsonIgnore] public string? FBClientToken;
    public string? buildNumber;
    public string? buildVersion;
    [JsonIgnore] public string appSecret = "";

    /// <summary>The ad network's key, shared with its server half.</summary>
    [JsonIgnore] public string? adNetworkKey;

    /// <summary>A record filled from the local settings file, each value under its member's name; the build
    /// number and version fall back to <see cref="DefaultBuildNumber"/> and the application's version.</summary>
    public static GameInfo FromLocalSettings() => new()
    {
        adMobIOSID = LocalSettings.Get(nameof(adMobIOSID)),
        AppLovinKey = LocalSettings.Get(nameof(AppLovinKey)),
        vantoroToken = LocalSettings.Get(nameof(vantoroToken)),
        vantoroGroupGameId = LocalSettings.Get(nameof(vantoroGroupGameId)),
        ggpPublicKey = LocalSettings.Get(nameof(ggpPublicKey)),
        iOSAppID = LocalSettings.Get(nameof(iOSAppID)),
        FBAppID = LocalSettings.Get(nameof(FBAppID)),
        FBClientToken = LocalSettings.Get(nameof(FBClientToken)),
        buildNumber = LocalSettings.Get(nameof(buildNumber), DefaultBuildNumber),
        buildVersion = LocalSettings.Get(nameof(buildVersion), Zephyrdune.Engine.Application.Version),
        appSecret = LocalSettings.Get(nameof(appSecret), ""),
        adNetworkKey = LocalSettings.Get(nameof(adNetworkKey)),
    };

    /// <summary>Names the build only, so a logged record shows no secret.</summary>
    public override string ToString() => "GameInfo(" + buildVersion + "-" + buildNumber + ")";
}
