using Newtonsoft.Json.Linq;
using Zephyrdune.Engine;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Screens.Competition;
using Zephyrdune.Game.Tests.Support;
using Zephyrdune.Game.UI.Views;
using Zephyrdune.LocalCloud;
using Zephyrdune.LocalCloud.Database;
using Zephyrdune.LocalCloud.Game;
using Zephyrdune.LocalCloud.Storage;
using SkyGame = Zephyrdune.Game.Gameplay.Skyvault.Game;

namespace Zephyrdune.Game.Tests.EndToEnd;

/// <summary>The steps of a tournament, played with one finger: the Cups tab, a tournament's card, its screen, a song row
/// played to the end; and what the server side needs set up for them (currencies, other players, its clock).</summary>
internal sealed class TournamentRoad(IHost host, TouchDriver touch, Func<Func<bool>, bool> until, Func<LocalCloudServer> server, Func<string>? log = null)
{
    /// <summary>The built-in season, its first tournament (Winter Sprint: 500 coins to join, 2 stamina a play) and the
    /// song of it played here, a Skyvault chart the song list does not offer (PaperSatellites at NORMAL).</summary>
    public const int Season = 1;
    public const int Tournament = 0;
    public const int Song = 1;

    /// <summary>A moment inside the season and the first tournament's window.</summary>
    public static readonly DateTimeOffset InSeason = DateTimeOffset.FromUnixTimeSeconds(1796083200 + 10 * 86400);

    private static UIManager Views => UIManager.Instance!;

    /// <summary>Puts the downloadable song bundles on the cloud's asset server, as the shipped game has them.</summary>
    public static void PublishSongs(string assetsPath)
    {
        var from = Path.Combine(RepositoryRoot(), "content", "asset-server");
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(assetsPath, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to, true);
        }
    }

    internal static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Zephyrdune.slnx")))
                return dir.FullName;
        }
        throw new DirectoryNotFoundException("No Zephyrdune.slnx above " + AppContext.BaseDirectory);
    }

    /// <summary>Changes the player's records on the server as its own functions would.</summary>
    public void OnServer(string uid, Action<PlayerRecords> change) =>
        Task.Run(() => server().Database.RunAsync(tx =>
        {
            change(new PlayerRecords(tx, uid));
            return 0;
        })).GetAwaiter().GetResult();

    /// <summary>Another player's score in the tournament, as their results would have left it.</summary>
    public void OtherPlayer(string uid, string name, int score) =>
        Task.Run(() => server().Database.RunAsync(tx =>
        {
            var tournament = DbPath.Root.Child(DatabaseRules.TournamentsData).Child("1").Child("0");
            tx.Set(tournament.Child("scores").Child(uid), new JObject { ["s"] = score, ["n"] = name, ["s_detailed"] = new JArray(score) });
            var count = tournament.Child("joined-users").Child("users_count");
            tx.Set(count, PlayerRecords.ReadInt(tx.Get(count)) + 1);
            return 0;
        })).GetAwaiter().GetResult();

    public TournamentSeasonView OpenCups()
    {
        Assert.True(touch.TapWhenShown("Tab_TOURNAMENT"), "no Cups tab");
        TournamentSeasonView? view = null;
        Assert.True(until(() => (view = Views.GetActiveView<TournamentSeasonView>(UILayer.FOREGROUND)) is { } v && v.IsIdle() && Views.IsReady()
            && TouchDriver.IsShown(TournamentSeasonView.CardBindingPrefix + Tournament)), "the season screen did not fill: " + view?.isLoading);
        return view!;
    }

    public TournamentView OpenTournament(string card)
    {
        touch.Tap(card);
        TournamentView? view = null;
        Assert.True(until(() => (view = Views.GetActiveView<TournamentView>(UILayer.FOREGROUND)) is { data: not null } && Views.IsReady()),
            "the tournament screen did not open");
        return view!;
    }

    /// <summary>Taps the row (downloading its song first when needed) until the run waits for its first tap.</summary>
    private static string Describe(string? row) => row is not null && TouchDriver.Find(row)?.GetComponent<TournamentSongItem>() is { } item
        ? $"row {item.songID} locked {item.isLocked} state {item.downloadButton?.state} play {item.playButton?.Interactable} lock {GameApplication.Instance?.IsLockingPlay()} top {Views.GetActiveView(UILayer.FOREGROUND)?.GetType().Name} ready {Views.IsReady()} error {item.errorText?.SceneObject.ActiveSelf}"
        : $"no row; top {Views.GetActiveView(UILayer.FOREGROUND)?.GetType().Name}, overlay {Views.GetActiveView(UILayer.OVERLAY)?.GetType().Name}, f3 {Views.GetActiveView(UILayer.FOREGROUND_3)?.GetType().Name}, play {GameApplication.Instance?.IsInTournamentPlay()}, lock {GameApplication.Instance?.IsLockingPlay()}";

    public SkyGame PlaySong(string? row)
    {
        SkyGame? game = null;
        Assert.True(until(() =>
        {
            if ((game = EngineLoop.FindObjectOfType<SkyGame>()) is { state: SkyGame.STATE.TAP_TO_PLAY } && TouchDriver.IsShown("TapToPlay"))
                return true;
            // An interstitial may come first: the player closes it.
            if (TouchDriver.IsShown("AdCloseButton") && host.FrameCount() % 10 == 0)
            {
                touch.Tap("AdCloseButton");
                return false;
            }
            if (game is null && row is not null && TouchDriver.Find(row)?.GetComponent<TournamentSongItem>() is { downloadButton: { IsDownloading: false } } item
                && GameApplication.Instance?.IsLockingPlay() == false && Views.IsReady() && host.FrameCount() % 30 == 0)
                touch.Tap(row);
            return false;
        }), "the tournament song did not start: " + game?.state + " games " + string.Join(",", EngineLoop.FindObjectsOfType<Zephyrdune.Game.Gameplay.BaseGame>().Select(g => g.GetType().FullName)) + " " + Describe(row) + " " + log?.Invoke());
        return game!;
    }
}

internal static partial class HostFrames
{
    public static int FrameCount(this IHost _) => Clock.FrameCount;
}
