using GameData;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Game.Tests.App;
using Zephyrdune.Game.UI.Scripts;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.Tests.UI.Scripts;

/// <summary>A hub with the script engine set up for a signed-in user, a view manager and the busy overlay; frames are
/// stepped by the test (the hub itself does not step scripts here, as its user is not ready).</summary>
public abstract class ScriptTest : HubTest
{
    protected ScriptTest()
    {
        // A bottom bar another test left behind would let the menu waits finish.
        if (Zephyrdune.Game.Screens.Menu.BottomBarView.Instance is { } bar)
            EngineObject.DestroyImmediate(bar.SceneObject);
        var canvas = new SceneObject("Canvas", new RectTransform());
        canvas.AddComponent<CanvasScaler>();
        canvas.AddComponent<Canvas>();
        Views = UIManager.Create(canvas);
        Overlay = LoadingScreen.Create(canvas.Transform);
        Templates.Register(TutorialMaskPanel.TemplatePath, TutorialMaskPanel.Build);
        Scripts = new GameScriptProcessor(Hub) { UserId = () => UserId, LoadMask = () => StoredMask, StoreMask = m => StoredMask = m };
        Hub.gameScriptProcessor = Scripts;
    }

    protected string UserId { get; set; } = "u1";

    /// <summary>The user's done mask as the preferences hold it.</summary>
    protected int StoredMask { get; set; }

    protected UIManager Views { get; }

    protected LoadingScreen Overlay { get; }

    protected GameScriptProcessor Scripts { get; }

    protected IEnumerable<string> Infos => Lines.Lines.Where(l => l.Level == LogLevel.Info).Select(l => l.Message);

    /// <summary>Loads a database with the five tutorial trigger rows (and any others) and sets the engine up.</summary>
    protected void SetUp(params GameScriptTriggerData[] extra)
    {
        LoadDatabase(rows => rows.Append(TutorialRows().Concat(extra).OrderBy(r => r.GameScriptTriggerId).ToArray())
            .Append([new FeatureUnlockData { FeatureUnlockId = 1, Name = TutorialTournamentScriptTrigger.FeatureName }]));
        Scripts.Init();
    }

    /// <summary>The folder of this test's scripts under the resources, removed with the test.</summary>
    protected static readonly string ScriptFolder = "ScriptTests-" + Guid.NewGuid().ToString("N");

    public override void Dispose()
    {
        var folder = Path.Combine(Application.ResourcesPath, ScriptFolder);
        if (Directory.Exists(folder))
            Directory.Delete(folder, true);
        base.Dispose();
    }

    protected static GameScriptTriggerData[] TutorialRows() =>
    [
        Row(1, "TutorialTrophyRoad", nameof(TutorialTrophyRoadScriptTrigger)),
        Row(2, "TutorialTournament", nameof(TutorialTournamentScriptTrigger)),
        Row(3, "TutorialTournamentEnter", nameof(TutorialTournamentEnterScriptTrigger)),
        Row(4, "TutorialTournamentPlay", nameof(TutorialTournamentPlayScriptTrigger)),
        Row(5, "TutorialTournamentResult", nameof(TutorialTournamentResultScriptTrigger)),
    ];

    protected static GameScriptTriggerData Row(int id, string name, string className, bool available = true, string? path = null) =>
        new() { GameScriptTriggerId = id, Name = name, ClassName = className, Available = available, ScriptPath = path ?? ScriptFolder + "/" + name };

    /// <summary>Starts the text as a script without a trigger.</summary>
    protected void Run(string text)
    {
        Scripts.Init();
        Assert.True(Scripts.AddScript(text, -1, "test"));
    }

    /// <summary>One frame: the engine's clock moves by <paramref name="dt"/>, then the scripts take their step.</summary>
    protected void Frame(float dt = 1f / 60f)
    {
        Host.RunFrame(dt);
        Scripts.Update();
    }

    /// <summary>Frames until no script runs; the number taken, or -1 past the limit.</summary>
    protected int FramesUntilIdle(int limit = 200, float dt = 1f / 60f)
    {
        for (int i = 1; i <= limit; i++)
        {
            Frame(dt);
            if (Scripts.IsIdle)
                return i;
        }
        return -1;
    }
}
