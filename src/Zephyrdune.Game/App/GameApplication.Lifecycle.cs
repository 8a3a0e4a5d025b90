using System.Collections;
using IniParser.Parser;
using Zephyrdune.Engine;
using Zephyrdune.Game.Account;
using Zephyrdune.Game.Sdk;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.App;

// The hub's creation step and its per-frame update.
public sealed partial class GameApplication
{
    /// <summary>Paths of the scenes built into the program, index 0 being the start-up scene (a deployment setting).</summary>
    public static IReadOnlyList<string> BuildScenePaths = [];

    /// <summary>This build is older than the server's minimum version.</summary>
    public bool needUpdateVersion;

    /// <summary>The server announces a game database other than the loaded one.</summary>
    public bool needUpdateDatabase;

    /// <summary>The server is under maintenance.</summary>
    public bool maintainance;

    /// <summary>The rating prompt was shown (the preference "hasShowRate", read at creation).</summary>
    public bool hasShowRatingGame;

    /// <summary>Debug mode is on.</summary>
    public bool isDebugMode;

    /// <summary>Reader of the language files, set up at creation.</summary>
    public IniDataParser? parser;

    /// <summary>Names of the scenes built into the program, without folder and extension; null until the creation step.</summary>
    public List<string>? scenesInBuild;

    protected override void OnAwake()
    {
        hasShowRatingGame = OfflineData.GetBool(HAS_SHOW_RATE, false);
        parser = new IniDataParser();
        parser.Configuration.CommentString = "#";
        parser.Configuration.SectionStartChar = '{';
        parser.Configuration.SectionEndChar = '}';
        currentGame = null;
        isDebugMode = false;
        scenesInBuild = ScenesInBuild(BuildScenePaths);
        gameScriptProcessor = new UI.Scripts.GameScriptProcessor(this);
    }

    /// <summary>The name between the last "/" and the last "." of every scene path after the first.</summary>
    public static List<string> ScenesInBuild(IReadOnlyList<string> paths)
    {
        var names = new List<string>();
        for (int i = 1; i < paths.Count; i++)
        {
            var path = paths[i];
            int start = path.LastIndexOf('/') + 1;
            int dot = path.LastIndexOf('.');
            names.Add(dot >= start ? path[start..dot] : path[start..]);
        }
        return names;
    }

    /// <summary>True before the creation step; then whether a scene of that name is built in.</summary>
    public bool HasScene(string name) => scenesInBuild is null || scenesInBuild.Contains(name);

    /// <summary>Ends on the first frame step at which the database is loaded.</summary>
    public IEnumerator WaitForData()
    {
        while (database is null)
            yield return null;
    }

    protected override void Update()
    {
        if (IsDuplicate || database is null)
            return;
        if (AccountManager.Instance is { } account && account.HasLoggedIn())
        {
            UpdateServerTimestamp();
            UpdateStamina();
        }
        if (!IsUserReady())
            return;
        CheckActiveTrophyRoadSeasonId();
        ProcessPendingUserMessages();
        ProcessPendingRewardDisplays();
        CheckVersion();
        ProcessErrorMessageQueue();
        gameScriptProcessor?.Update();
    }

    /// <summary>True when nothing covers the interface: no busy overlay and an idle view manager.</summary>
    internal static bool IsInterfaceQuiet() =>
        !LoadingScreen.IsBusy() && UIManager.Instance is { } views && views.IsReady();
}
