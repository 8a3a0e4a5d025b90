/*
 * Follows analytics events from SendEvent through the waiting queue and the batch sender to the
 * local cloud, and through the save file across restarts. Sending needs both Initialize with the
 * build configuration and a VTUID, so tests that want events to stay queued hold the VTUID back.
 * Cloud.Faults makes the server fail or stall, and Cloud.Events shows what was stored. Pausing or
 * restarting writes the queue to disk, and the next Initialize reads it back.
 */
using Newtonsoft.Json.Linq;
using Zephyrdune.Engine;
using Zephyrdune.Game.Sdk;
using Zephyrdune.LocalCloud.Hosting;

namespace Zephyrdune.Game.Tests.Sdk;

public sealed class TrackingTests : SdkTest
{
    private const string EventPath = "/sdk/tracking/v3/event";

    public TrackingTests() => DeviceInfo.Instance.Init(null);

    private static TrackingManager Tracking => TrackingManager.Instance;

    [Fact]
    public void Events_before_the_build_configuration_are_not_accepted_and_listeners_hear_nothing()
    {
        var heard = new List<string>();
        Tracking.OnSendEvent += (name, _) => heard.Add(name);
        Tracking.SendEvent("early");
        Assert.Empty(heard);
        Assert.Equal(0, Tracking.WaitingCount);

        Tracking.Initialize(SdkCloud.GameInfo());
        // The failing listener sits between two working ones, so the expected list shows that an
        // exception in one does not keep the event from those after it.
        Tracking.OnSendEvent += (_, _) => throw new InvalidOperationException("listener failed");
        Tracking.OnSendEvent += (name, _) => heard.Add("again " + name);
        Tracking.SendEvent("late");
        Assert.Equal(["late", "again late"], heard);
        Assert.Equal(1, Tracking.WaitingCount);
    }

    [Fact]
    public void The_first_event_starts_a_ten_second_countdown_and_the_fifth_sends_at_once()
    {
        Start();
        // Four events are one short of a full batch, and 120 frames are too few for the ten-second
        // countdown that the first of them started.
        for (int i = 0; i < 4; i++)
            Tracking.SendEvent("e" + i);
        Host.RunFrames(120);
        Assert.Empty(Cloud.Events());
        Tracking.SendEvent("e4");
        // The fifth starts the send at once instead of waiting out the countdown: the batch is on its way before another
        // frame runs (the reply itself comes in the server's own time).
        Assert.True(Tracking.isSendingEvent, "the fifth event did not start the send");
        Assert.True(RunUntilReal(() => Cloud.Events().Count == 5));

        // A lone event waits for the countdown (an event arriving while a batch is in flight goes with the running sender).
        Assert.True(RunUntilReal(() => !Tracking.isSendingEvent));
        Tracking.SendEvent("e5");
        var started = Clock.Time;
        // The send starts when the countdown ends, on the game clock; the server has it once its reply is in.
        Assert.True(RunUntilReal(() => Tracking.isSendingEvent));
        // The lower bound shows that the full ten seconds passed; the extra half second leaves
        // room for the frames in which the end of the countdown is noticed.
        Assert.InRange(Clock.Time - started, 10f, 10.5f);
        Assert.True(RunUntilReal(() => Cloud.Events().Count == 6));
    }

    [Fact]
    public void Seven_waiting_events_go_out_as_five_then_two_a_second_later_in_an_envelope_of_the_device()
    {
        // Start is not used here because the VTUID must come after all seven events are queued.
        // With it already set, the fifth event would send at once and the split into five and two
        // would not be tested.
        Tracking.Initialize(SdkCloud.GameInfo());
        Tracking.SetCFGID("cfg-9");
        for (int i = 0; i < 7; i++)
            Tracking.SendEvent("e" + i);
        Tracking.SetVTUID(DeviceInfo.Instance.VTUID);
        Assert.True(RunUntilReal(() => Cloud.Events().Count >= 5));
        var firstBatch = Clock.Time;
        Assert.Equal(5, Cloud.Events().Count);
        Assert.True(RunUntilReal(() => Cloud.Events().Count == 7));
        // The arrivals are noticed from frame to frame, so 0.02 seconds of slack is taken off the
        // one-second gap.
        Assert.True(Clock.Time - firstBatch >= 1f - 0.02f);
        Assert.True(RunUntilReal(() => !Tracking.isSendingEvent));

        var e = Cloud.Events().Single(x => (string)x["eventName"]! == "e0");
        // Comparing the sequences fixes the order of the properties as well as their names.
        Assert.Equal(["id", "timeInMs", "eventName", "appVersion", "cfgId", "eId", "value"], e.Properties().Select(p => p.Name));
        Assert.Equal("1.2.3-7", (string)e["appVersion"]!);
        Assert.Equal("cfg-9", (string)e["cfgId"]!);
        // An event without a payload still carries the value property, written as JSON null.
        Assert.Equal(JTokenType.Null, e["value"]!.Type);
        var device = Cloud.EventDevices()[0];
        Assert.Equal(["bundleId", "country", "device", "platform", "vtUid", "osVersion", "vtSdkVersion", "appSetId"], device.Properties().Select(p => p.Name));
        Assert.Equal(DeviceInfo.Instance.VTUID, (string)device["vtUid"]!);
        Assert.Equal("Android", (string)device["platform"]!);
        Assert.Equal("US", (string)device["country"]!);
        Assert.Equal("0.10.8_custom", (string)device["vtSdkVersion"]!);
        Assert.Equal(0, Tracking.WaitingCount);
    }

    [Theory]
    [InlineData(500, true)]
    [InlineData(401, true)]
    [InlineData(204, false)]
    public void A_batch_answered_with_an_http_error_comes_back_and_one_answered_otherwise_is_dropped(int status, bool requeued)
    {
        Start();
        // The fault applies to one request. After a 500 or 401 the two events return to the queue
        // and the next attempt stores them; after a 204 the batch counts as answered and is not
        // sent again.
        Cloud.Faults.Add(EventPath, new Fault(StatusCode: status, Count: 1));
        Tracking.SendEvent("a");
        Tracking.SendEvent("b");
        Tracking.StartCheckSendEvents(true);
        if (requeued)
        {
            Assert.True(RunUntilReal(() => Cloud.Events().Count == 2));
            Assert.Contains(Errors, e => e.Contains(status + " - Send event Error: "));
        }
        else
        {
            Assert.True(RunUntilReal(() => !Tracking.isSendingEvent));
            // The extra frames give a batch that had wrongly been queued again time to show up at
            // the server.
            Host.RunFrames(120);
            Assert.Empty(Cloud.Events());
        }
        Assert.Equal(0, Tracking.WaitingCount);
    }

    [Fact]
    public void A_wrong_app_secret_keeps_the_events_waiting()
    {
        var info = SdkCloud.GameInfo();
        info.appSecret = "wrong";
        Tracking.Initialize(info);
        Tracking.SetVTUID(DeviceInfo.Instance.VTUID);
        Tracking.SendEvent("a");
        Tracking.StartCheckSendEvents(true);
        Assert.True(RunUntilReal(() => Errors.Any(e => e.Contains("401 - Send event Error: "))));
        // The event leaves the queue while its request runs, so the count is awaited after the
        // error and not read straight away.
        Assert.True(RunUntilReal(() => Tracking.WaitingCount == 1));
        Assert.Empty(Cloud.Events());
        // The failed request logs an error, but neither the secret that was sent nor the valid one
        // may appear in any log line.
        Assert.DoesNotContain(Lines.Lines, l => l.Message.Contains("wrong") || l.Message.Contains(SdkCloud.AppSecret));
    }

    [Fact]
    public void The_queue_keeps_at_most_three_thousand_accepted_events_but_requeued_ones_may_exceed_it()
    {
        Tracking.Initialize(SdkCloud.GameInfo());
        // No VTUID is set, so nothing is sent and the queue can fill up to its limit.
        for (int i = 0; i < TrackingManager.MAX_QUEUE; i++)
            Tracking.SendEvent("e" + i);
        var oldest = Tracking.GetQueue().Peek().eId;
        Tracking.SendEvent("one more");
        Assert.Equal(3000, Tracking.WaitingCount);
        Assert.NotEqual(oldest, Tracking.GetQueue().Peek().eId);
        // At the limit a new event pushes out the oldest: e0 goes, e1 becomes the head and the
        // count stays at 3000.
        Assert.Equal("e1", Tracking.GetQueue().Peek().eventName);

        // Enqueuing directly goes round the limit check in SendEvent, as happens when a failed
        // batch comes back, and makes 3001. The next SendEvent must not cut the queue back to
        // 3000.
        Tracking.GetQueue().Enqueue(Tracking.GetQueue().Peek());
        Tracking.SendEvent("and another");
        Assert.Equal(3001, Tracking.WaitingCount);
    }

    [Fact]
    public void Waiting_events_survive_a_restart_with_their_ids_times_and_payloads_and_an_empty_queue_deletes_the_file()
    {
        Tracking.Initialize(SdkCloud.GameInfo());
        Tracking.TrackLevelFail(3, "Song");
        Tracking.SendEvent("custom", new UnregisteredData { note = "kept" });
        // Copied to a list before the restart, so the uploaded ids and times can be compared with
        // those first given out.
        var made = Tracking.GetQueue().Select(e => (eId: e.eId!, e.timeInMs, id: e.id!)).ToList();

        Restart();
        var path = Path.Combine(DataPath, TrackingManager.TRACKING_SAVE);
        Assert.True(File.Exists(path));
        DeviceInfo.Instance.Init(null);
        Tracking.Initialize(SdkCloud.GameInfo());
        // The stored payload comes back as its own type and not as loose JSON, which the type
        // assertion checks before its members are read.
        var level = Assert.IsType<TrackingManager.TrackLevelData>(Tracking.GetQueue().Peek().value);
        Assert.Equal((3, "Song"), (level.level, level.label));
        Tracking.SetVTUID(DeviceInfo.Instance.VTUID);
        Assert.True(RunUntilReal(() => Cloud.Events().Count == 2));

        var uploaded = Cloud.Events();
        // Both sides are sorted by eId, so the test does not depend on the order in which the
        // events were stored.
        Assert.Equal(made.OrderBy(m => m.eId), uploaded.Select(e => ((string)e["eId"]!, (long)e["timeInMs"]!, (string)e["id"]!)).OrderBy(m => m.Item1));
        var fail = uploaded.Single(e => (string)e["eventName"]! == "vtsdk_level_fail");
        Assert.Equal("""{"level":3,"label":"Song"}""", fail["value"]!.ToString(Newtonsoft.Json.Formatting.None));
        Assert.Equal("kept", (string)uploaded.Single(e => (string)e["eventName"]! == "custom")["value"]!["note"]!);

        Assert.True(RunUntilReal(() => !Tracking.isSendingEvent));
        // A pause saves the queue, and saving an empty one removes the file that the restart had
        // left behind.
        EngineLoop.RaisePause(true);
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void An_unreadable_queue_file_gives_an_empty_queue_with_an_error_and_is_left_in_place()
    {
        var path = Path.Combine(DataPath, TrackingManager.TRACKING_SAVE);
        File.WriteAllText(path, "not a record");
        Tracking.Initialize(SdkCloud.GameInfo());
        Assert.Equal(0, Tracking.WaitingCount);
        Assert.Contains(Errors, e => e.StartsWith("[Vantoro]") && e.Contains(TrackingManager.TRACKING_SAVE));
        // Loading fails with an error but leaves the file's contents untouched.
        Assert.Equal("not a record", File.ReadAllText(path));
    }

    [Fact]
    public void An_undecodable_stored_event_is_skipped_with_an_error_and_the_rest_are_kept_and_saved()
    {
        Tracking.Initialize(SdkCloud.GameInfo());
        Tracking.TrackLevelFail(3, "Song");
        Tracking.SendEvent("second");
        var stored = TrackingQueueFile.From(Tracking.GetQueue());
        var broken = TrackingQueueFile.Entry.From(Tracking.GetQueue().Peek());
        // The entry copies the first event but holds text where the level number belongs, so the
        // file as a whole is readable and decoding fails for this one event.
        broken.data!["value"] = new Newtonsoft.Json.Linq.JObject { ["level"] = "not a number" };
        stored.events.Insert(1, broken);
        // The restart has to come before SaveFile, because closing writes the tracker's own queue
        // to the same file and would overwrite the prepared one.
        Restart();
        Utils.SaveFile(stored, TrackingManager.TRACKING_SAVE);

        DeviceInfo.Instance.Init(null);
        Tracking.Initialize(SdkCloud.GameInfo());
        Assert.Equal(["vtsdk_level_fail", "second"], Tracking.GetQueue().Select(e => e.eventName));
        Assert.Contains(Errors, e => e.Contains("Skipped a stored analytics event"));

        // Saving again and reading it back after another restart shows that the two good events
        // survive being written after the skip.
        EngineLoop.RaisePause(true);
        Restart();
        DeviceInfo.Instance.Init(null);
        Tracking.Initialize(SdkCloud.GameInfo());
        Assert.Equal(["vtsdk_level_fail", "second"], Tracking.GetQueue().Select(e => e.eventName));
    }

    [Fact]
    public void A_batch_in_flight_when_the_app_closes_is_kept_and_sent_once_at_the_next_start()
    {
        Start();
        // The long delay keeps the reply away, so the batch is still in flight when the app
        // restarts.
        Cloud.Faults.Add(EventPath, new Fault(Delay: TimeSpan.FromSeconds(30)));
        for (int i = 0; i < 5; i++)
            Tracking.SendEvent("e" + i);
        Assert.True(Tracking.isSendingEvent);
        // The events have left the queue for the batch, so the save must take in the batch in
        // flight as well or all five would be lost.
        Assert.Equal(0, Tracking.WaitingCount);

        Restart();
        Cloud.Faults.Clear();
        DeviceInfo.Instance.Init(null);
        Tracking.Initialize(SdkCloud.GameInfo());
        Assert.Equal(5, Tracking.WaitingCount);
        Tracking.SetVTUID(DeviceInfo.Instance.VTUID);
        Assert.True(RunUntilReal(() => Cloud.Events().Count == 5));
        // Further frames would reveal a second upload of the same batch; the count must stay at 5.
        Host.RunFrames(120);
        Assert.Equal(5, Cloud.Events().Count);
    }

    [Theory]
    [InlineData(31, true)]
    [InlineData(29, false)]
    public void A_resume_after_more_than_thirty_seconds_starts_a_new_session(int pausedSeconds, bool newSession)
    {
        var clock = new ManualClock();
        // Set before Initialize, so that the time away is measured on this clock and the test can
        // skip ahead without waiting.
        Tracking.Clock = clock;
        Tracking.Initialize(SdkCloud.GameInfo());
        Host.RunFrame();
        var session = Tracking.id;
        Assert.NotEmpty(session);

        EngineLoop.RaisePause(true);
        clock.Now += TimeSpan.FromSeconds(pausedSeconds);
        EngineLoop.RaisePause(false);
        if (newSession)
        {
            Assert.NotEqual(session, Tracking.id);
            // The new session announces itself with an open event that already carries the new id;
            // a pause of 29 seconds keeps the old id and queues nothing.
            var open = Assert.Single(Tracking.GetQueue());
            Assert.Equal(("vtsdk_open", Tracking.id), (open.eventName, open.id));
        }
        else
        {
            Assert.Equal(session, Tracking.id);
            Assert.Equal(0, Tracking.WaitingCount);
        }
    }

    [Theory]
    [InlineData(2, 1)]
    [InlineData(3, 0)]
    public void An_impression_is_posted_up_to_three_times_then_dropped(int failures, int stored)
    {
        Tracking.Initialize(SdkCloud.GameInfo());
        Cloud.Faults.Add("/sdk/tracking/impression", new Fault(StatusCode: 503, Count: failures));
        Tracking.SendImpressionData(new TrackingImpressionEvent { eId = "imp-1", revenue = 0.25 });
        // Waits until no routine is left running, so all retries are over before the counts are
        // read.
        Assert.True(RunUntilReal(() => EngineLoop.RunningRoutineCount == 0));
        // With two failures the third attempt is stored, giving 1 impression and 2 errors. With
        // three failures the attempts are used up, giving none stored and 3 errors.
        Assert.Equal(stored, Cloud.ImpressionCount);
        Assert.Equal(failures, Errors.Count(e => e.Contains("503 - Send event Error: ")));
    }

    /// <summary>
    /// Brings the tracker to the point where events may be sent: configuration first, then the
    /// VTUID, then one frame.
    /// </summary>
    private void Start()
    {
        Tracking.Initialize(SdkCloud.GameInfo());
        Tracking.SetVTUID(DeviceInfo.Instance.VTUID);
        Host.RunFrame();
    }

    private sealed class UnregisteredData : TrackBaseData
    {
        public string? note;
    }

    /// <summary>
    /// Time stands still until a test moves Now, so the length of a pause is exact.
    /// </summary>
    private sealed class ManualClock : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = new(2030, 1, 1, 0, 0, 0, TimeSpan.Zero);

        public override DateTimeOffset GetUtcNow() => Now;
    }
}
