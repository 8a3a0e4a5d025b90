using System.Collections;
using System.Globalization;
using Zephyrdune.Engine;
using Zephyrdune.Game.App;

namespace Zephyrdune.Game.Sdk;

/// <summary>Asks the maker API once per launch for the newest build published in the store and records whether it is newer
/// than the running build.</summary>
public sealed class NewVersionChecker : SceneSingleton<NewVersionChecker>
{
    public const string UPDATER_API = "rc/build";
    public const string TAG = "[NewVersionChecker]";

    /// <summary>The request body: the application identifier and the lower-case platform name.</summary>
    public sealed class VersionData
    {
        public string bundleId = "";
        public string platform = "";
    }

    public bool isNewVersionChecked;
    public bool hasNewBuildVersion;
    private Routine? checking;

    /// <summary>True while a check runs.</summary>
    public bool IsChecking => checking is { IsDone: false };

    /// <summary>True when the store's build is newer than the running one.</summary>
    public bool HasNewVersionOnStore => hasNewBuildVersion;

    /// <summary>How many requests this instance sent (tests and the debug terminal).</summary>
    public int RequestsSent { get; private set; }

    /// <summary>Starts the check unless one runs or one already completed with a usable answer.</summary>
    public void StartCheckingNewVersion(GameInfo gameInfo)
    {
        ArgumentNullException.ThrowIfNull(gameInfo);
        if (isNewVersionChecked || IsChecking)
            return;
        checking = StartRoutine(Check(gameInfo));
    }

    /// <summary>Clears the result; a completed check is not run again.</summary>
    public void ResetChecker() => hasNewBuildVersion = false;

    private IEnumerator Check(GameInfo gameInfo)
    {
        var body = new VersionData { bundleId = Application.Identifier, platform = "android" };
        RequestsSent++;
        using var request = Utils.GetRequest(Boot.BASE_API_URL + UPDATER_API, "POST", gameInfo.vantoroToken ?? "", Utils.GetBodyRawFromSerializeClass(body), 5);
        yield return request.SendWebRequest();
        if (Utils.IsFailed(request))
        {
            Logger.Error("Error: " + request.Error, "[Vantoro]");
            yield break;
        }
        if (request.ResponseCode != 200)
            yield break;
        ResponseData? reply;
        try
        {
            reply = JsonUtil.FromJson<ResponseData>(request.Text);
        }
        catch (Exception ex)
        {
            Logger.Info("Unreadable answer: " + ex.Message, TAG);
            yield break;
        }
        if (string.IsNullOrEmpty(reply?.message))
            yield break;
        if (ParseBuildNumber(gameInfo.buildNumber) is not { } running || ParseBuildNumber(reply.message) is not { } store)
            yield break;
        isNewVersionChecked = true;
        hasNewBuildVersion = store > running;
    }

    /// <summary>A build number: a 32-bit decimal integer (white space around it and a sign allowed); null for any other text,
    /// such as a dotted version "1.2.0".</summary>
    public static int? ParseBuildNumber(string? text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number) ? number : null;
}
