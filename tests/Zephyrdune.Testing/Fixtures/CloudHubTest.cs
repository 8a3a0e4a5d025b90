using GameData;
using Zephyrdune.Engine;
using Zephyrdune.Game.Account;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Tests.Account;
using Zephyrdune.Game.UI;
using Zephyrdune.Game.UI.EventHub;
using Zephyrdune.LocalCloud.Game;

namespace Zephyrdune.Game.Tests.App;

/// <summary>The hub on the built-in game database with a signed-in player of an in-process LocalCloud, its state
/// following the server through the stores' listeners that user set-up registers.</summary>
public abstract class CloudHubTest : CloudAccountTest
{
    // A day into the built-in data's "Frostlight" seasons.
    protected const long SeasonDay1 = 1796083200 + 86400;

    protected CloudHubTest() : base(serverTime: SeasonDay1)
    {
        Context.ResetForTests();
        Events = new SceneObject("EventManager").AddComponent<EventManager>();
        Hub.database = new MemoryDatabase(File.ReadAllBytes(GameDatabase.FindBuiltInFile()!));
        Hub.gameParameter = new GameParameter();
        Hub.gameParameter.Setup(Hub.database);
        Hub.InitOwnedItemLists();
        Context.Init();
        Hub.gameContext = Context.Root!.Get("game");
        Hub.ClearUserContext();
    }

    protected EventManager Events { get; }

    /// <summary>Events heard, as "NAME" or "NAME:payload", in order.</summary>
    protected List<string> Heard { get; } = new();

    protected void Listen(params string[] names)
    {
        foreach (var name in names)
            Events.AddListener(name, message => Heard.Add(message?.data is { } data ? name + ":" + data : name));
    }

    /// <summary>Signs a new player in and sets the hub up for them, as the login screen does; returns the uid.</summary>
    protected string SignInAndSetUp()
    {
        var uid = SignInAnonymously();
        Hub.SetupUserData();
        return uid;
    }

    /// <summary>All seven lists have arrived and no unlock request is in flight.</summary>
    protected bool IsReady() => Hub.IsUserReady();

    public override void Dispose()
    {
        Context.ResetForTests();
        base.Dispose();
    }
}
