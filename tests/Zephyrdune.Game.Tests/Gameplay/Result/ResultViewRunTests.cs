/*
 * Runs the result screen against a test server and compares what the view shows with the hub's
 * local values and the server's database. The constructor builds the scene, signs a player in and
 * opens the song list; most tests then go through PlayToResult, which taps Play and Finish and
 * waits for the view's last step, while Push opens the view directly without a run. Records that a
 * run has to compete with must be written before it is played. Failures are made by pointing the
 * static function host at a dead port or at AnswerLosingProxy, and Dispose puts the static
 * settings back.
 */
using Newtonsoft.Json.Linq;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using GameApplication = Zephyrdune.Game.App.GameApplication;
using ScreenPresence = Zephyrdune.Game.App.ScreenPresence;
using Zephyrdune.Game.Gameplay;
using Zephyrdune.Game.Gameplay.Result;
using Zephyrdune.Game.Gameplay.Sound;
using Zephyrdune.Game.Sdk.Songs;
using Zephyrdune.Game.Tests.Account;
using Zephyrdune.Game.Tests.Support;
using Zephyrdune.Game.Tests.Gameplay.EndToEnd;
using Zephyrdune.Game.UI;
using Zephyrdune.Game.UI.EventHub;
using Zephyrdune.Engine.UI.Text;
using UnlockSongEventData = Zephyrdune.Game.App.UnlockSongEventData;
using Zephyrdune.Game.UI.Views;
using Zephyrdune.Game.UI.Localization;
using Driver = Zephyrdune.Game.Tests.Support.TouchDriver;

namespace Zephyrdune.Game.Tests.Gameplay.Result;

/// <summary>A player plays a built-in song to the end and reads the result screen: the server's best, the stars that fly to
/// the trophy road, the rewards, a result the server did not keep with its retry, and the buttons' routes.</summary>
public sealed class ResultViewRunTests : RunSceneTest
{
    /// <summary>
    /// The key of the song's record on the server and of its best in the hub. It has to name the
    /// mode and level that the constructor selects, or the tests would read a record the run never
    /// writes.
    /// </summary>
    private const string Song = "SKYVAULT_Glasswing";
    private readonly string _uid;
    private readonly GameView _view;
    private readonly Driver _finger;

    public ResultViewRunTests()
    {
        var ui = CreateScene();
        TestTexts.Use();

        // The views are created from these templates by path, so they are registered before the
        // first push.
        GameViewTemplate.Register();
        TestRunGame.Register();
        Templates.Register(GameView.SONGS_VIEW, TestSongsView.Create);
        ResultViewTemplate.Register();

        LoadDatabase();
        _uid = SignInAnonymously();
        Hub.gameMode = GameMode.SKYVAULT;
        Hub.gameDifficulty = GameDifficulty.NORMAL;
        // Found by name rather than given as a number, so the tests do not depend on the level's
        // place in the list.
        Hub.selectedIndex = Hub.FindLevelSelectedIndex(GameMode.SKYVAULT, "Glasswing");

        GameView? view = null;
        ui.PushView(GameView.PATH, UILayer.FOREGROUND, v => view = v as GameView);
        Assert.True(Host.RunUntil(() => view is not null, 60));
        _view = view!;
        _view.SetReady();
        _view.PushSongList();
        // Waits for the list itself as well as for the UI to be ready, so that a test can tap Play
        // at once.
        Assert.True(Host.RunUntil(() => ui.IsReady() && EngineLoop.FindObjectOfType<TestSongsView>() is not null, 120));
        // Each wait of the finger is limited to 600 frames.
        _finger = new Driver(Host, c => Host.RunUntil(c, 600));
    }

    public override void Dispose()
    {
        // These three are static and would carry over into the next test. They are reset before
        // the base class is disposed, while the server's address can still be read.
        GameApplication.CLOUD_FUNCTION_HOST = new Uri(Server.BaseAddress, "functions/").ToString();
        ScreenPresence.ResultViewOpen = false;
        TestRunGame.finishBonus = 0;
        base.Dispose();
    }

    /// <summary>Plays the song to the end and waits until the result screen has reached its last step.</summary>
    private ResultView PlayToResult()
    {
        Assert.True(_finger.TapWhenShown("PlayButton"));
        // Finish is tapped only once the run reports itself prepared.
        Assert.True(RunUntilReal(() => EngineLoop.FindObjectOfType<TestRunGame>() is { prepared: true }), "the run did not start");
        return PlayToResultAfterStart();
    }

    /// <summary>Finishes the started run and waits until the result screen has reached its last step.</summary>
    private ResultView PlayToResultAfterStart()
    {
        Assert.True(_finger.TapWhenShown("FinishButton"));
        // Reaching NEXT is not enough: the UI must also be ready, so that the caller can tap a
        // button straight away. While no result view exists the pattern fails and the wait goes
        // on.
        Assert.True(RunUntilReal(() => Shown() is { step: ResultView.Step.NEXT } && UIManager.Instance!.IsReady(), 20),
            "the result screen did not reach its last step: " + Shown()?.step);
        return Shown()!;
    }

    /// <summary>
    /// Searches the scene on every call, so after a replay it finds the new view, and it gives null
    /// while none is open.
    /// </summary>
    private static ResultView? Shown() => EngineLoop.FindObjectOfType<ResultView>();

    /// <summary>
    /// Glowing marks stars newly won, which is not the same as filled: a result that was not saved
    /// fills its stars and lets none glow.
    /// </summary>
    private static int GlowCount(ResultView view) => view.starDisplays.Count(s => s.IsGlowing);

    [Fact]
    public void A_new_best_shows_the_best_group_the_stars_fly_to_the_trophy_road_and_the_rewards_show()
    {
        // Read before the run, because the finished run raises the count.
        var starsBefore = Hub.star;
        var result = PlayToResult();
        var data = result.data!;

        Assert.True(result.isBestScore);
        Assert.True(result.bestScoreGroup!.ActiveSelf);
        Assert.False(result.normalScoreGroup!.ActiveSelf);
        Assert.All(result.Score, label => Assert.Equal(data.score.ToString(System.Globalization.CultureInfo.InvariantCulture), label.Text));
        // Polls until the score is on the server; a record that does not exist yet reads as null,
        // which equals no score.
        Assert.True(RunUntilReal(() => ServerRead("users-data/" + _uid + "/song-results/" + Song + "/score")?.ToObject<int>() == data.score));
        Assert.True(data.starCount > 0);
        // With 5 stars before and 3 won, the gain and the glowing stars are 3 and the trophy road
        // ends at 8. The check above rules out a run without stars, for which these would prove
        // nothing.
        Assert.Equal(data.starCount, result.starGain);
        Assert.Equal(data.starCount, GlowCount(result));
        Assert.Equal(starsBefore + data.starCount, result.curStarCount); // one per flown star
        Assert.True(result.hasRunReward);
        Assert.False(result.errorText!.SceneObject.ActiveSelf);
        Assert.True(result.nextPanel!.ActiveSelf);
    }

    [Fact]
    public void A_lower_score_shows_the_servers_best_and_no_new_stars()
    {
        // The server and the hub get the same best, far above what the run scores, so neither side
        // can take the run for a record.
        ServerWrite(("users-data/" + _uid + "/song-results/" + Song, new JObject { ["score"] = 99_999_999, ["star"] = 3 }));
        Hub.SetBestScore(Song, 99_999_999);
        Hub.SetBestStar(Song, 3);
        // Read after the best has been set, so any stars that it adds are already in the count.
        var starsBefore = Hub.star;

        var result = PlayToResult();

        Assert.False(result.isBestScore);
        Assert.True(result.normalScoreGroup!.ActiveSelf);
        Assert.False(result.bestScoreGroup!.ActiveSelf);
        Assert.Equal("Best 99999999", result.bestScore!.Text);
        Assert.True(result.bestScore.SceneObject.ActiveSelf);
        Assert.Equal(0, GlowCount(result));
        Assert.Equal(starsBefore, result.curStarCount);
        // The lower score must not have overwritten the record.
        Assert.Equal(99_999_999, ServerRead("users-data/" + _uid + "/song-results/" + Song + "/score")!.ToObject<int>());
    }

    [Fact]
    public void A_failed_submission_shows_the_local_result_an_error_and_a_retry_that_then_shows_the_servers_answer()
    {
        var starsBefore = Hub.star;
        // Nothing listens there: the submission fails as it would without a network.
        GameApplication.CLOUD_FUNCTION_HOST = "http://127.0.0.1:9/functions/";
        // A failed submission still has to bring the screen to its last step, or this call would
        // time out.
        var result = PlayToResult();
        var data = result.data!;

        Assert.Equal(SongResultSubmission.Status.Failed, result.submission!.State);
        Assert.False(result.isBestScore);
        Assert.False(result.bestScoreGroup!.ActiveSelf);
        Assert.False(result.bestScore!.SceneObject.ActiveSelf); // no best the server did not keep
        Assert.Equal(data.score, result.shownScore);
        // The player sees the stars of the run filled in, but none glows and the total stays put
        // until the server has accepted them.
        Assert.Equal(data.starCount, result.starDisplays.Count(s => s.IsFilled));
        Assert.Equal(0, GlowCount(result));
        Assert.Equal(starsBefore, result.curStarCount);
        Assert.False(result.hasRunReward);
        Assert.True(result.errorText!.SceneObject.ActiveSelf);
        Assert.StartsWith("Result not saved", result.errorText.Text, StringComparison.Ordinal);
        Assert.True(Driver.IsShown("RetryButton"));
        Assert.True(Driver.IsShown("HomeButton"));
        // No record exists, so the one found after the retry can only have come from the retry.
        Assert.Null(ServerRead("users-data/" + _uid + "/song-results/" + Song));

        // The working address must be back before the tap, as the retry sends at once.
        GameApplication.CLOUD_FUNCTION_HOST = new Uri(Server.BaseAddress, "functions/").ToString();
        _finger.Tap("RetryButton");
        // The step alone would not do, since it was already NEXT after the failure; the state must
        // turn to Kept and the next panel must show again.
        Assert.True(RunUntilReal(() => result.submission.State == SongResultSubmission.Status.Kept && result.step == ResultView.Step.NEXT
            && result.nextPanel!.ActiveSelf, 20), "the retry did not show the server's answer");

        Assert.True(result.isBestScore);
        Assert.False(result.errorText.SceneObject.ActiveSelf);
        Assert.Equal(starsBefore + data.starCount, result.curStarCount);
        Assert.Equal(data.score, ServerRead("users-data/" + _uid + "/song-results/" + Song + "/score")!.ToObject<int>());
    }

    [Fact]
    public void A_retry_of_a_result_the_server_kept_but_whose_answer_was_lost_shows_it_saved()
    {
        var starsBefore = Hub.star;
        using var proxy = new AnswerLosingProxy(Server.BaseAddress);
        // The proxy stands between game and server: requests get through, answers do not.
        GameApplication.CLOUD_FUNCTION_HOST = new Uri(proxy.Address, "functions/").ToString();
        var result = PlayToResult();
        var data = result.data!;

        // The server kept the run; the game heard nothing back.
        Assert.Equal(SongResultSubmission.Status.Failed, result.submission!.State);
        // Shows that the answer was lost and not the request. More than one is allowed, in case
        // the request is sent again.
        Assert.True(proxy.Forwarded >= 1, "nothing reached the server");
        Assert.Equal(data.score, ServerRead("users-data/" + _uid + "/song-results/" + Song + "/score")!.ToObject<int>());
        // The balance after the first, kept submission; a missing entry counts as 0.
        var coins = ServerRead("users-data/" + _uid + "/tokens/coin")?.ToObject<int>() ?? 0;

        // Seconds later, far sooner than the song lasts: the retry is the same result, not a second run.
        GameApplication.CLOUD_FUNCTION_HOST = new Uri(Server.BaseAddress, "functions/").ToString();
        _finger.Tap("RetryButton");
        // Waits for any outcome other than Pending, so a second failure is reported by the state
        // check below with its actual value.
        Assert.True(RunUntilReal(() => result.submission.State != SongResultSubmission.Status.Pending && result.step == ResultView.Step.NEXT
            && result.nextPanel!.ActiveSelf, 20), "the retry did not show the server's answer");

        Assert.Equal(SongResultSubmission.Status.Kept, result.submission.State);
        Assert.False(result.errorText!.SceneObject.ActiveSelf);
        Assert.True(result.isBestScore);
        Assert.True(result.hasRunReward);
        Assert.Equal(starsBefore + data.starCount, result.curStarCount);
        // If the balance was 120 after the first submission it must still be 120 here; a second
        // payment would have raised it.
        Assert.Equal(coins, ServerRead("users-data/" + _uid + "/tokens/coin")?.ToObject<int>() ?? 0); // paid once
    }

    /// <summary>Passes each request on to the server and waits for its answer, then drops the connection: the answer is lost on the way.</summary>
    private sealed class AnswerLosingProxy : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free one, so parallel runs do not collide.
        /// </summary>
        private readonly System.Net.Sockets.TcpListener _listener = new(System.Net.IPAddress.Loopback, 0);
        private readonly HttpClient _http = new();
        private readonly Uri _server;
        /// <summary>
        /// Raised by the connection tasks and read by the test's thread, hence the interlocked and
        /// volatile access.
        /// </summary>
        private int _forwarded;

        /// <summary>
        /// Listening starts before the constructor returns, so the address is valid and connections
        /// queue up even if the accept loop has not run yet.
        /// </summary>
        public AnswerLosingProxy(Uri server)
        {
            _server = server;
            _listener.Start();
            _ = Task.Run(AcceptAsync);
        }

        /// <summary>
        /// The chosen port is known only once the listener has started. The closing slash makes
        /// "functions/" resolve below this address.
        /// </summary>
        public Uri Address => new($"http://127.0.0.1:{((System.Net.IPEndPoint)_listener.LocalEndpoint).Port}/");

        public int Forwarded => Volatile.Read(ref _forwarded);

        /// <summary>
        /// Runs until Dispose stops the listener: the pending accept then throws and the loop
        /// returns.
        /// </summary>
        private async Task AcceptAsync()
        {
            while (true)
            {
                System.Net.Sockets.TcpClient client;
                try
                {
                    client = await _listener.AcceptTcpClientAsync();
                }
                catch (Exception)
                {
                    return;
                }
                // Not awaited, so a slow request does not keep the next connection waiting.
                _ = Task.Run(() => ForwardAsync(client));
            }
        }

        private async Task ForwardAsync(System.Net.Sockets.TcpClient client)
        {
            // Leaving this block closes the connection. The linger time of zero set at its end
            // makes that a reset instead of an orderly close, so the client sees an error and no
            // empty answer.
            using (client)
            {
                var stream = client.GetStream();
                var head = new List<byte>();
                // Reads byte by byte up to the blank line that ends the headers, so that nothing
                // of the body is swallowed. The count check keeps the look at the last four bytes
                // in range.
                while (head.Count < 4 || !(head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
                {
                    var b = stream.ReadByte();
                    // The client hung up before its headers were complete: nothing is forwarded or
                    // counted.
                    if (b < 0)
                        return;
                    head.Add((byte)b);
                }
                var lines = System.Text.Encoding.ASCII.GetString([.. head]).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
                // The middle part of the request line: "POST /functions/x HTTP/1.1" gives
                // "/functions/x".
                var target = lines[0].Split(' ')[1];
                var headers = lines.Skip(1).Select(l => l.Split(':', 2)).Where(p => p.Length == 2).Select(p => (Name: p[0].Trim(), Value: p[1].Trim())).ToList();
                // Without a Content-Length header the length is 0 and the body empty.
                var length = headers.Where(h => h.Name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)).Select(h => int.Parse(h.Value)).FirstOrDefault();
                var body = new byte[length];
                // The body may arrive in several pieces; this waits for all of it and throws if
                // the stream ends early.
                await stream.ReadExactlyAsync(body);
                // Sends a POST whatever method the request line named.
                using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(_server, target)) { Content = new ByteArrayContent(body) };
                foreach (var (name, value) in headers)
                {
                    // Only the content type and the authorization are carried over; HttpClient
                    // sets the host and length for the new connection itself. The content type
                    // belongs to the content's headers, not the request's.
                    if (name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase))
                        request.Content.Headers.TryAddWithoutValidation(name, value);
                    else if (name.Equals("Authorization", StringComparison.OrdinalIgnoreCase))
                        request.Headers.TryAddWithoutValidation(name, value);
                }
                using var answer = await _http.SendAsync(request);
                // The whole answer is read before the count goes up and the connection drops, so
                // by the time the game sees its failure the server has finished and Forwarded is
                // at least 1.
                await answer.Content.ReadAsByteArrayAsync();
                Interlocked.Increment(ref _forwarded);
                // Dropped unanswered.
                client.Client.LingerState = new System.Net.Sockets.LingerOption(true, 0);
            }
        }

        /// <summary>
        /// Stopping the listener also ends the accept loop.
        /// </summary>
        public void Dispose()
        {
            _listener.Stop();
            _http.Dispose();
        }
    }

    /// <summary>What a refused result shows: the run's own score, the server's reason, no best and no retry; the local
    /// best is the server's.</summary>
    private void AssertRefused(ResultView result, int code, string reason, int serverBest)
    {
        Assert.Equal(SongResultSubmission.Status.Failed, result.submission!.State);
        // The code is what tells a refusal by the server from a request that never got an answer.
        Assert.Equal(code, result.submission.RefusalCode);
        Assert.False(result.isBestScore);
        Assert.False(result.bestScoreGroup!.ActiveSelf);
        Assert.True(result.normalScoreGroup!.ActiveSelf);
        Assert.Equal(result.data!.score, result.shownScore);
        Assert.True(result.errorText!.SceneObject.ActiveSelf);
        Assert.Equal("Result not saved: " + reason, result.errorText.Text);
        Assert.False(Driver.IsShown("RetryButton")); // sending the same result again cannot succeed
        Assert.True(Driver.IsShown("HomeButton"));
        Assert.Equal(0, GlowCount(result));
        // The hub must hold the server's best, not the refused score.
        Assert.Equal(serverBest, Hub.GetBestScore(Song));
    }

    [Fact]
    public void A_score_beyond_the_songs_reach_is_refused_with_its_reason_and_never_becomes_the_best()
    {
        // Only the server is given this best. The hub is not told, so the 1000 that AssertRefused
        // expects there has to come from the server.
        ServerWrite(("users-data/" + _uid + "/song-results/" + Song, new JObject { ["score"] = 1000, ["star"] = 1 }));
        // Lifts the score past a billion yet leaves room below an int's limit of 2,147,483,647. It
        // must be set before the run finishes, and Dispose clears it.
        TestRunGame.finishBonus = 2_000_000_000f;

        var result = PlayToResult();

        Assert.True(result.data!.score > 1_000_000_000);
        AssertRefused(result, GameApplication.ResultCodeOutOfReach, "beyond what this song allows", 1000);
        // The refused score has not replaced the record either.
        Assert.Equal(1000, ServerRead("users-data/" + _uid + "/song-results/" + Song + "/score")!.ToObject<int>());
    }

    [Fact]
    public void A_replay_finished_seconds_after_the_first_run_is_refused_as_too_soon()
    {
        // The first run must be kept, because the second is refused for following too soon after
        // it.
        var first = PlayToResult();
        Assert.Equal(SongResultSubmission.Status.Kept, first.submission!.State);
        var best = first.data!.score;

        _finger.Tap("ReplayButton");
        // The first result must be gone as well, or Shown could still return it as the second.
        Assert.True(RunUntilReal(() => EngineLoop.FindObjectOfType<TestRunGame>() is { prepared: true } && Shown() is null), "no replay");
        // A replay starts the run by itself, so there is no Play button to tap.
        var second = PlayToResultAfterStart();

        // The same score as the kept best would have shown "New best!" before: a refusal shows none.
        Assert.Equal(best, second.data!.score);
        AssertRefused(second, GameApplication.ResultCodeCompletedTooSoon, "finished sooner than the song lasts", best);
    }

    [Fact]
    public void A_language_switch_changes_every_text_of_the_result_screen_at_once()
    {
        // A best above the run's score makes the screen show the "Best" line, whose text mixes a
        // translated word with a number.
        ServerWrite(("users-data/" + _uid + "/song-results/" + Song, new JObject { ["score"] = 99_999_999, ["star"] = 3 }));
        Hub.SetBestScore(Song, 99_999_999);
        Context.Init();
        // The hub takes its texts from this context, so it is set before the language list and the
        // language are loaded.
        Hub.localizedTextContext = Context.Root!.Get("s");
        Hub.LoadLanguageList();
        Hub.LoadLanguage("EN");
        var result = PlayToResult();
        string Caption(string button) => Driver.Find(button)!.GetComponentInChildren<Label>()!.Text;
        Assert.Equal("Home", Caption("HomeButton"));

        // Switched while the screen is open. No frame is run before the checks, so the texts must
        // change within this call.
        Hub.LoadLanguage("RU");

        Assert.Equal("Домой", Caption("HomeButton"));
        Assert.Equal("Ещё раз", Caption("ReplayButton"));
        Assert.Equal("Рекорд 99999999", result.bestScore!.Text);
        // Hidden texts follow too: the badge and the retry read right the moment they show.
        string Hidden(string key) => result.SceneObject.GetComponentsInChildren<LocalizedLabel>(true).First(l => l.key == key).GetComponent<Label>()!.Text;
        // No new best and no failure, so both labels are inactive; the lookup passes true to
        // include inactive children.
        Assert.Equal("Новый рекорд!", Hidden("RESULT_NEW_BEST"));
        Assert.Equal("Повторить", Hidden("RESULT_RETRY"));
        Assert.Equal("Следующая песня", Driver.Find("NextCaption")!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void Replay_reloads_the_song_once_and_a_second_press_or_another_button_starts_nothing_more()
    {
        var result = PlayToResult();
        // Read after the first run, so that only the replay can add to it.
        var plays = Hub.GetPlayCount();

        _finger.Tap("ReplayButton");
        Assert.True(result.IsLeaving);
        Assert.Null(result.SelectedSongEvent);
        // Calls the handlers directly, past the UI, so it is the view's own leaving state that has
        // to turn them away.
        result.OnReplayButtonPressed();
        result.OnHomeButtonPressed();
        result.OnSongButtonClicked(0);

        Assert.True(RunUntilReal(() => EngineLoop.FindObjectOfType<TestRunGame>() is { prepared: true } && Shown() is null), "no replay");
        // One more play, for example 2 after 1; a second reload would have made it 3. The missing
        // song list then shows that the Home press did nothing.
        Assert.Equal(plays + 1, Hub.GetPlayCount());
        Assert.Null(EngineLoop.FindObjectOfType<TestSongsView>());
    }

    [Fact]
    public void Next_song_selects_the_following_song_of_the_mode_and_plays_it()
    {
        var index = Hub.selectedIndex;
        var count = Hub.GetNumModeSongs();
        var result = PlayToResult();
        // Wraps at the end of the mode: with 5 songs, index 1 leads to 2 and index 4 to 0.
        var expected = (index + 1) % count;
        Assert.Equal(Hub.GetSelectedLevelData(expected)!.LevelId, result.nextSongLevelId);
        Assert.Equal(expected, result.nextSong!.songID);

        result.OnSongButtonClicked(expected);

        // The selection has to change within the click itself, before any frame runs.
        Assert.Equal(expected, Hub.selectedIndex);
        Assert.Equal(Hub.GetSelectedLevelData(expected)!.LevelId, Hub.lastLevelId);
        Assert.False(Hub.isEndlessRun);
        Assert.Null(result.SelectedSongEvent);
        Assert.True(RunUntilReal(() => Shown() is null && UIManager.Instance!.IsReady(), 20), "the next song did not start");
    }

    [Fact]
    public void Home_returns_to_the_song_list()
    {
        PlayToResult();

        _finger.Tap("HomeButton");

        // The result view and the song list may overlap for a while, so the UI must be ready
        // before the view is expected to be gone.
        Assert.True(Host.RunUntil(() => EngineLoop.FindObjectOfType<TestSongsView>() is not null && UIManager.Instance!.IsReady(), 600), "not back home");
        Assert.Null(Shown());
        Assert.False(ScreenPresence.ResultViewOpen);
    }

    /// <summary>Pushes the result screen straight after a run that was not submitted, as the game view would.</summary>
    private ResultView Push(ResultInitializeData data)
    {
        // The view arrives through the callback, so frames are run until it has been set and the
        // UI is ready.
        ResultView? view = null;
        UIManager.Instance!.PushView(GameView.RESULT_VIEW, UILayer.FOREGROUND, v => view = v as ResultView, data);
        Assert.True(Host.RunUntil(() => view is not null && UIManager.Instance.IsReady(), 120));
        return view!;
    }

    [Fact]
    public void The_next_song_after_the_last_of_the_mode_is_the_first()
    {
        // Set before the push, so the view opens with the last song selected: with 5 songs that is
        // index 4, and (4 + 1) % 5 gives 0.
        Hub.selectedIndex = Hub.GetNumModeSongs() - 1;
        var view = Push(new ResultInitializeData { score = 10 });
        Assert.Equal(0, view.nextSong!.songID);
        Assert.Equal(Hub.GetSelectedLevelData(0)!.LevelId, view.nextSongLevelId);
    }

    [Theory]
    [InlineData(GameMode.KESTREL, true)] // the other mode's unlock of that level changes nothing
    [InlineData(GameMode.SKYVAULT, false)]
    public void An_unlock_of_the_next_level_unlocks_its_row_only_in_this_mode(GameMode mode, bool stillLocked)
    {
        var view = Push(new ResultInitializeData { score = 10 });
        // Locks the row first; if it were already unlocked, the SKYVAULT case would pass without
        // the event doing anything.
        view.nextSong!.SetLock(true, true);
        // Both cases send the same level id and differ only in the mode; the hub is in SKYVAULT.
        EventManager.Instance!.Invoke(EventNames.UnlockSong, new UnlockSongEventData { gameMode = mode, id = view.nextSongLevelId });
        Assert.Equal(stillLocked, view.nextSong.isLocked);
    }

    [Fact]
    public void A_tutorial_result_goes_home_without_the_next_panel()
    {
        Assert.True(_finger.TapWhenShown("PlayButton"));
        Assert.True(RunUntilReal(() => EngineLoop.FindObjectOfType<TestRunGame>() is { prepared: true }), "the run did not start");
        // Set while the run is on and before Finish, so the result opens as a tutorial's.
        // PlayToResult is not used, since this result leaves by itself and might be gone before it
        // could be returned.
        _view.isTutorialPlay = true;
        Assert.True(_finger.TapWhenShown("FinishButton"));

        ResultView? seen = null;
        var panelShown = false;
        var tutorial = false;
        Assert.True(RunUntilReal(() =>
        {
            // Looks at the view on every check while it is open. The flags only ever turn on, so a
            // panel shown in a single check is enough to fail the test.
            if (Shown() is { } shown)
            {
                seen = shown;
                tutorial |= shown.isTutorialPlay;
                panelShown |= shown.nextPanel!.ActiveSelf;
                return false;
            }
            // A result must have been seen first; otherwise a song list found before the result
            // opened would pass for the return home.
            return seen is not null && EngineLoop.FindObjectOfType<TestSongsView>() is not null && UIManager.Instance!.IsReady();
        }, 20), "the tutorial result did not go home");
        Assert.True(tutorial);
        Assert.False(panelShown);
        // The view has left the scene, but the kept reference still holds the step it reached.
        Assert.Equal(ResultView.Step.NEXT, seen!.step);
    }
}
