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
        if (CompareVersions(reply.message, gameInfo.buildNumber) is not { } order)
            yield break;
        isNewVersionChecked = true;
        hasNewBuildVersion = order > 0;
    }

    /// <summary>Compares two version texts as numbers part by part ("1.10" is newer than "1.9"; "2" equals "2.0"): positive
    /// when <paramref name="store"/> is newer, 0 when equal, negative when older; null when either is no version (parts are
    /// decimal integers separated by dots).</summary>
    public static int? CompareVersions(string? store, string? running)
    {
        if (Parts(store) is not { } a || Parts(running) is not { } b)
            return null;
        for (int i = 0; i < Math.Max(a.Length, b.Length); i++)
        {
            var x = i < a.Length ? a[i] : 0;
            var y = i < b.Length ? b[i] : 0;
            if (x != y)
                return x.CompareTo(y);
        }
        return 0;
    }

    private static long[]? Parts(string? version)
    {
        if (string.IsNullOrWhiteSpace(version))
            return null;
        var texts = version.Trim().Split('.');
        var parts = new long[texts.Length];
        for (int i = 0; i < texts.Length; i++)
        {
            if (!long.TryParse(texts[i], NumberStyles.None, CultureInfo.InvariantCulture, out parts[i]))
                return null;
        }
        return parts;
    }
}
