/*
 * Takes the hub through whole round trips: a test signs a player in, makes a request, and runs the
 * engine until the reply or the store's report has arrived. Complete waits for one task, while
 * RunUntilReal waits for a condition; with a condition that is never true it simply lets time
 * pass, so that an unwanted event or change has a chance to appear. Outcomes are read from the
 * hub's own state, from its error queue and from the server's data. Some tests first wait for
 * IsReady, so that the initial lists and the grant of free ids do not mix with the request under
 * test.
 */
using GameData;
using Newtonsoft.Json.Linq;
using Zephyrdune.Game.App;
using Zephyrdune.Game.UI.EventHub;

namespace Zephyrdune.Game.Tests.App;

/// <summary>The hub's requests and queues against LocalCloud's game functions and stores.</summary>
public sealed class HubCloudTests : CloudHubTest
{
    [Fact]
    public void A_new_player_is_given_the_free_ids_once_and_the_first_reports_announce_nothing()
    {
        // Listening starts before the sign-in, otherwise an event raised by the first reports
        // would be missed.
        Listen(EventNames.UnlockSong, EventNames.UnlockCharacter, EventNames.UnlockFeature);
        var uid = SignInAndSetUp();

        // Waits for both sides: the hub having its lists and the server having stored the granted
        // ids.
        Assert.True(RunUntilReal(() => IsReady() && ServerRead("users-data/" + uid + "/characters") is not null
            && ServerRead("users-data/" + uid + "/songs/KESTREL") is not null && ServerRead("users-data/" + uid + "/feature-unlocks") is not null));
        RunUntilReal(() => false, 0.3);

        Assert.True(Hub.IsFreshStart);
        Assert.Equal([1, 2, 3], Hub.availableSkyvaultIds);
        Assert.Equal([1, 2, 3], Hub.availableKestrelIds);
        Assert.Equal([1], Hub.availableCharacterIds);
        Assert.Equal([1], Hub.availableFeatureUnlockIds);
        Assert.Equal((1, 1), (Hub.GetActiveCharacterId(), Hub.GetActiveWeaponId()));
        // Ids are stored as bits, with id 1 in the lowest: 1, 2 and 3 give 0b111, and character 1
        // alone gives 0b1.
        Assert.Equal(0b111, (long)ServerRead("users-data/" + uid + "/songs/SKYVAULT")![0]!);
        Assert.Equal(0b1, (long)ServerRead("users-data/" + uid + "/characters")![0]!);
        Assert.Empty(Heard); // the server's echo of the free ids changes nothing the player did not already see
        Assert.Empty(Hub.errorMessageQueue);
        Assert.Equal(0, Hub.lockingPlayRef);
    }

    [Fact]
    public void A_result_keeps_the_better_best_locally_even_when_the_reply_is_lower()
    {
        SignInAndSetUp();
        Assert.True(RunUntilReal(IsReady));
        const string song = "SKYVAULT_Glasswing";
        // Set only in the hub, so the server's best is still below 900 when the result is
        // submitted.
        Hub.SetBestScore(song, 900);

        var submit = Hub.SubmitSongResult(800, 1, song, 0, 0, false);
        // Nothing is raised before the server answers: it may refuse the result.
        Assert.Equal((900, 0), (Hub.GetBestScore(song), Hub.GetBestStar(song)));
        Complete(submit);

        Assert.Equal((900, 1), (Hub.GetBestScore(song), Hub.GetBestStar(song))); // the server replies 800: it never saw 900
        // The star total arrives through the store's listener and not with the reply, so it needs
        // its own wait.
        Assert.True(RunUntilReal(() => Hub.GetStar() == 1));
    }

    [Fact]
    public void A_refused_tournament_result_raises_no_local_best_and_queues_the_servers_message()
    {
        SignInAndSetUp();
        Assert.True(RunUntilReal(IsReady));

        Complete(Hub.SubmitSongResult(500, 2, "0", 1, 0, true));

        // The key is built from the same song, tournament and season as the submitted result, so a
        // best raised by mistake would be found here.
        Assert.Equal(0, Hub.GetBestScore(GameApplication.GetSongId("0", 1, 0)));
        Assert.True(Hub.errorMessageQueue.TryDequeue(out var message));
        Assert.Equal("The tournament has not been joined", message);
    }

    [Fact]
    public void A_claimed_list_that_arrives_after_the_season_changed_is_dropped()
    {
        SignInAndSetUp();
        Listen(EventNames.ReceiveTrophyRoadClaimedItems);
        Hub.SetActiveTrophyRoadSeasonId(2);

        Hub.RequestTrophyRoadClaimedItemList();
        // The season changes before the engine runs again, so the reply for season 2 meets a hub
        // already on season 1.
        Hub.SetActiveTrophyRoadSeasonId(1);
        RunUntilReal(() => false, 0.5);
        Assert.Null(Hub.GetTrophyRoadClaimedItemList());
        Assert.Empty(Heard);

        Hub.RequestTrophyRoadClaimedItemList();
        Assert.True(RunUntilReal(Hub.HasTrophyRoadClaimedItemList));
        // An empty list means the answer came and nothing is claimed; null means no answer yet.
        Assert.Empty(Hub.GetTrophyRoadClaimedItemList()!);
        Assert.Equal([EventNames.ReceiveTrophyRoadClaimedItems], Heard);
    }

    [Fact]
    public void Per_user_records_follow_the_signed_in_user_and_a_signed_out_hub_keeps_none()
    {
        const string song = "KESTREL_Saltlight";
        // With nobody signed in there is no record to write to, so the result is 0 and not 500.
        Assert.Equal(0, Hub.UpdateBestScore(song, 500));
        Hub.IncreasePlayCount();
        Assert.Equal(0, Hub.GetAllPlayCount());

        SignInAndSetUp();
        Assert.Equal(500, Hub.UpdateBestScore(song, 500));
        // The return value is the best that stands, so a lower 300 still gives 500.
        Assert.Equal(500, Hub.UpdateBestScore(song, 300));
        Hub.IncreasePlayCount();
        Hub.IncreasePlayCount();
        Hub.SetTournamentCacheData(new GameTournamentCacheData { id = 12, seasonIndex = 3, songIndex = 2 });
        // With the tournament data set, this third play counts for the tournament and no longer
        // for "PRACTICE", which gives 2 + 1 = 3 in all.
        Hub.IncreasePlayCount();
        Assert.Equal("TOURNAMENT_12|3|2", Hub.GetActiveSongId());
        Assert.Equal("2", Hub.GetActiveSongName());
        Assert.Equal((2, 1, 3), (Hub.GetPlayCount("PRACTICE"), Hub.GetPlayCount(), Hub.GetAllPlayCount()));
        Hub.activeCharacterId = -1;
        Hub.SaveActiveCharacterId();
        Hub.LoadActiveCharacterId();
        Assert.Equal(-1, Hub.GetActiveCharacterId());

        Complete(Account.GetFirebaseAuth()!.SignOutAsync());
        SignInAnonymously(); // another account on the same device
        // Records are kept per user, so the 500 of the first account does not show for the second.
        Assert.Equal(0, Hub.GetBestScore(song));
    }

    [Fact]
    public void A_server_message_is_deleted_only_once_the_inbox_file_holds_it()
    {
        var uid = SignInAndSetUp();
        var inbox = Path.Combine(DataPath, GameApplication.UserMessageFileName()!);
        // A directory at the inbox file's path makes every write to that path fail.
        Directory.CreateDirectory(inbox); // the file cannot be written: as if the app died before the write
        var message = new JObject { ["type"] = "tournament_reward", ["id"] = 1, ["seasonIndex"] = 0, ["rank"] = 2, ["items"] = new JArray(new JObject { ["ItemType"] = 0, ["Amount"] = 50 }) };

        ServerWrite(("users-data/" + uid + "/pending-messages/m1", message));
        RunUntilReal(() => false, 0.5);

        // The server's copy must survive the failed write, since it is the only lasting one.
        Assert.NotNull(ServerRead("users-data/" + uid + "/pending-messages/m1"));
        Directory.Delete(inbox);
        // Drops what the hub holds in memory, so the second delivery is taken as it would be after
        // a restart.
        Hub.ClearUserMessages();
        Account.SetupUserDatabases(); // the next start listens again
        Assert.True(RunUntilReal(() => ServerRead("users-data/" + uid + "/pending-messages/m1") is null));
        var line = Assert.Single(Hub.pendingUserMessages);
        Assert.True(JToken.DeepEquals(message, JObject.Parse(line)));
        Assert.Equal("m1\t" + line + "\n", File.ReadAllText(inbox)); // one compact line per message, after its key
    }

    [Fact]
    public void A_hung_request_gives_up_after_thirty_seconds_on_the_engine_clock_and_frees_the_user()
    {
        // Never completed, so only the time limit can end the request.
        var never = new TaskCompletionSource<int>();
        GameApplication.ServerRequestOutcome? outcome = null;
        // The caller takes the hold and its callback gives it back. If a timeout skipped the
        // callback, the user would stay busy for good.
        Hub.userRequestRef++;

        Hub.RunServerRequest(never.Task, "Cancelled", (o, _) => { outcome = o; Hub.userRequestRef--; });
        // 1740 frames are 29 seconds at 60 frames a second, just short of the limit.
        Host.RunFrames(60 * 29);
        Assert.Null(outcome);
        Assert.True(Host.RunUntil(() => outcome is not null, 120));

        Assert.Equal(GameApplication.ServerRequestOutcome.TimedOut, outcome);
        Assert.Equal(0, Hub.userRequestRef);
        // A timeout queues its own message, not the "Cancelled" text passed in.
        Assert.True(Hub.errorMessageQueue.TryDequeue(out var message));
        Assert.Equal(GameApplication.ServerRequestTimeoutMessage, message);
    }

    [Fact]
    public void A_debug_star_change_is_refused_for_a_player_not_on_the_debug_list()
    {
        SignInAndSetUp();
        Hub.SetBestStar("SKYVAULT_Glasswing", 1);

        Complete(Hub.DebugSetSongStar("SKYVAULT_Glasswing", 3));

        // The refused 3 is not kept locally, so the earlier 1 stands.
        Assert.Equal(1, Hub.GetBestStar("SKYVAULT_Glasswing"));
        Assert.True(Hub.errorMessageQueue.TryDequeue(out var message));
        Assert.Equal("Not a debug account", message);
    }

    [Fact]
    public void The_inbox_pass_queues_tournament_rewards_drops_the_rest_and_rewrites_the_file()
    {
        var canvas = new Zephyrdune.Engine.SceneObject("Canvas", new Zephyrdune.Engine.UI.RectTransform());
        canvas.AddComponent<Zephyrdune.Engine.UI.CanvasScaler>();
        canvas.AddComponent<Zephyrdune.Engine.UI.Canvas>();
        Zephyrdune.Game.UI.Views.UIManager.Create(canvas);
        SignInAndSetUp();
        // This text spans three lines, but the inbox holds one line per message. Unless it is made
        // compact, the count below would be 4 and not 2.
        Assert.True(Hub.AddUserMessage("{\n \"type\": \"gift\"\n}"));
        Assert.True(Hub.AddUserMessage("""{"type":"tournament_reward","id":2,"seasonIndex":0,"rank":1,"score":900,"userCount":8,"items":[{"ItemType":0,"Amount":100}]}"""));
        Assert.Equal(2, File.ReadAllLines(Path.Combine(DataPath, GameApplication.UserMessageFileName()!)).Length);

        Hub.ProcessPendingUserMessages();

        Assert.Empty(Hub.pendingUserMessages);
        // The file is emptied along with the queue, otherwise the same messages would be read
        // again at the next start.
        Assert.Equal("", File.ReadAllText(Path.Combine(DataPath, GameApplication.UserMessageFileName()!)));
        var display = Assert.Single(Hub.pendingRewardDisplays);
        var addon = Assert.IsType<TournamentEndRewardDisplayAddonInfo>(display.addonInfo);
        Assert.Equal((2, 1, 900, 8), (addon.id, addon.rank, addon.score, addon.userCount));
    }

    [Fact]
    public void Spent_stamina_follows_the_server_and_a_gain_the_server_refuses_is_taken_back()
    {
        SignInAndSetUp();
        Assert.True(RunUntilReal(() => Hub.serverStaminaUpdateTime > 0 && Hub.GetStamina() == 20));

        Assert.True(Hub.UseStamina(5, "play_tournament_song"));
        // Waits until 20 - 5 = 15 is the server's own figure, so that the refusal below falls back
        // to 15 and not to 20.
        Assert.True(RunUntilReal(() => Hub.serverStamina == 15 && Hub.userRequestRef == 0));
        Hub.GainStamina(3, "refill"); // only debug accounts may add stamina directly
        // The gain shows at once as 15 + 3, before the server has answered.
        Assert.Equal(18, Hub.GetStamina());

        Assert.True(RunUntilReal(() => Hub.GetStamina() == 15));
        RunUntilReal(() => false, 0.3);
        Assert.Equal(15, Hub.GetStamina());
    }

    [Fact]
    public void A_song_unlocked_by_video_holds_the_user_and_the_play_lock_until_the_reply_and_is_announced_by_the_store()
    {
        SignInAndSetUp();
        Assert.True(RunUntilReal(IsReady));
        var heard = new List<string>();
        Events.AddListener(EventNames.UnlockSong, m => heard.Add(m?.data is UnlockSongEventData d ? d.gameMode + "/" + d.id : "?"));
        Hub.gameMode = GameMode.SKYVAULT;
        // Song 5 is not among the free ids 1 to 3, so it starts locked. The hub is asked by
        // position in the list, not by id.
        var position = Hub.FindLevelSelectedIndex(GameMode.SKYVAULT, 5);
        Assert.True(Hub.IsSelectedSongLocked(position));
        bool? result = null;

        Hub.UnlockSelectedSong(position, r => result = r, WatchVideo("song_unlock"));
        // Checked before the engine runs again: both holds are taken within the call itself, which
        // leaves no gap for a second request.
        Assert.False(Hub.IsUserReady());
        Assert.True(Hub.IsLockingPlay());

        // The reply and the store's announcement travel separately, so the test waits for both.
        Assert.True(RunUntilReal(() => result is not null && heard.Count == 1));
        Assert.True(result);
        Assert.Equal(["SKYVAULT/5"], heard);
        Assert.False(Hub.IsSelectedSongLocked(position));
        Assert.True(Hub.IsUserReady());
        Assert.False(Hub.IsLockingPlay());
    }
}
