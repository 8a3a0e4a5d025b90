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
/// following the server through the stores' listeners as user set-up wires them.</summary>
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

    /// <summary>Signs a new player in and wires the hub's callbacks to the stores; returns the uid.</summary>
    protected string SignInAndSetUp()
    {
        var uid = SignInAnonymously();
        Hub.UpdateServerTimestamp();
        Account.RegisterTokenChanged(Hub.SetToken);
        Account.RegisterStaminaChanged(Hub.SetServerStamina);
        Account.RegisterStarChanged(Hub.SetStar);
        Account.RegisterSongChanged(GameMode.SKYVAULT, Hub.SetAvailableSkyvaultIds);
        Account.RegisterSongChanged(GameMode.KESTREL, Hub.SetAvailableKestrelIds);
        Account.RegisterCharacterChanged(Hub.SetAvailableCharacterIds);
        Account.RegisterWeaponChanged(Hub.SetAvailableWeaponIds);
        Account.RegisterDanceChanged(Hub.SetAvailableDanceIds);
        Account.RegisterCachedItemChanged(Hub.SetAvailableCachedItemIds);
        Account.RegisterFeatureUnlockChanged(Hub.SetAvailableFeatureUnlockIds);
        return uid;
    }

    /// <summary>All seven lists have arrived and no unlock request is in flight.</summary>
    protected bool IsReady() =>
        Hub.availableSkyvaultIds is not null && Hub.availableKestrelIds is not null && Hub.availableCharacterIds is not null
        && Hub.availableWeaponIds is not null && Hub.availableDanceIds is not null && Hub.availableCachedItemIds is not null
        && Hub.availableFeatureUnlockIds is not null && Hub.userRequestRef == 0;

    public override void Dispose()
    {
        Context.ResetForTests();
        base.Dispose();
    }
}
