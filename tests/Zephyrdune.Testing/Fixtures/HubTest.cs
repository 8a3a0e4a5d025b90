using GameData;
using Zephyrdune.Engine;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Tests.Sdk;
using Zephyrdune.Game.UI;
using Zephyrdune.Game.UI.EventHub;

namespace Zephyrdune.Game.Tests.App;

/// <summary>A headless hub with the event hub, a fresh Context tree and a small game database; every raised event is recorded.</summary>
public abstract class HubTest : EngineTest
{
    protected HubTest()
    {
        Context.ResetForTests();
        Events = new SceneObject("EventManager").AddComponent<EventManager>();
        Hub = new SceneObject("hub").AddComponent<GameApplication>();
    }

    protected GameApplication Hub { get; }

    protected EventManager Events { get; }

    /// <summary>Events heard, as "NAME" or "NAME:payload", in order.</summary>
    protected List<string> Heard { get; } = new();

    protected void Listen(params string[] names)
    {
        foreach (var name in names)
        {
            Events.AddListener(name, message => Heard.Add(message?.data switch
            {
                null => name,
                UnlockSongEventData song => name + ":" + song.gameMode + "/" + song.id,
                var data => name + ":" + data,
            }));
        }
    }

    /// <summary>Loads a database built from the rows, with the given tuning values.</summary>
    protected void LoadDatabase(Action<DatabaseBuilder>? rows = null, GameParameter? parameters = null)
    {
        var builder = new DatabaseBuilder();
        rows?.Invoke(builder);
        Hub.database = new MemoryDatabase(builder.Build());
        Hub.gameParameter = parameters ?? new GameParameter();
        Hub.InitOwnedItemLists();
    }

    public override void Dispose()
    {
        Context.ResetForTests();
        base.Dispose();
    }
}
