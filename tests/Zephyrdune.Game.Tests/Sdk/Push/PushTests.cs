/*
 * Follows a push token from the hub's request to the registration record in the local cloud. The
 * constructor sets up a hub and a messaging manager; the tests then enable the platform flag, call
 * RegisterPN and pump frames until a token, a stored record or an event appears. Registration
 * needs both a token and a user id, and the tests supply them in either order. PushClient holds
 * static state, so it is reset around each test.
 */
using Newtonsoft.Json.Linq;
using Zephyrdune.Engine;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Sdk;
using Zephyrdune.Game.Sdk.Push;
using Zephyrdune.Game.UI.Events;
using Zephyrdune.LocalCloud.Hosting;
using Zephyrdune.LocalCloud.Sdk;
using Zephyrdune.Platform.Push;

namespace Zephyrdune.Game.Tests.Sdk.Push;

public sealed class PushTests : SdkTest
{
    private readonly GameApplication _hub;
    private readonly MessagingManagerImpl _push;

    public PushTests()
    {
        PushClient.Reset();
        _hub = new SceneObject("hub").AddComponent<GameApplication>();
        var manager = new SceneObject("push").AddComponent<MessagingManager>();
        // A frame runs before impl is read, which gives the new component its start-up turn. The
        // null-forgiving mark checks nothing at run time, so a missing impl would only show when a
        // test uses _push.
        Host.RunFrames(1);
        _push = manager.impl!;
        _hub.Initialize(SdkCloud.GameInfo());
        // Lies above the smallest index at which the hub asks (15, see the song index test), so
        // RegisterPN is not held back in the other tests.
        _hub.selectedIndex = 20;
    }

    public override void Dispose()
    {
        base.Dispose();
        // Comes after the base teardown, so static client state touched during it does not reach
        // the next test.
        PushClient.Reset();
    }

    [Fact]
    public void Without_the_cloud_platform_nothing_is_installed_and_a_later_check_does_nothing()
    {
        _hub.SetUserID("u-1");
        _hub.RegisterPN();
        Host.RunFrames(3);
        Assert.True(_push.IsInitCall);
        Assert.Null(_push.Token);

        // The first RegisterPN already ran with the flag off and set IsInitCall. Turning the flag
        // on and calling the initializer directly must still bring no token.
        _hub.isFirebaseEnabled = true;
        _push.OnInitializeFireBaseMessenger();
        Host.RunFrames(3);
        Assert.Null(_push.Token);
    }

    [Fact]
    public void The_hub_asks_once_and_only_from_the_minimum_song_index()
    {
        _hub.isFirebaseEnabled = true;
        var asked = 0;
        _hub.OnRegisterPN += () => asked++;
        // One below the limit. The call held back here must not use up the single request, because
        // the call at 15 still has to raise the event; the second call at 15 then adds nothing.
        _hub.selectedIndex = 14;
        _hub.RegisterPN();
        Assert.Equal(0, asked);
        _hub.selectedIndex = 15;
        _hub.RegisterPN();
        _hub.RegisterPN();
        Assert.Equal(1, asked);
        Assert.True(_push.IsInitCall);
    }

    [Fact]
    public void A_token_that_comes_first_is_registered_once_the_uid_is_known_and_a_renewal_is_only_stored()
    {
        _hub.isFirebaseEnabled = true;
        _hub.RegisterPN();
        Assert.True(RunUntilReal(() => _push.Token is not null));
        // Token present, user id missing: these frames give a premature registration the chance to
        // show up.
        Host.RunFrames(5);
        Assert.Null(Registration("u-1"));

        _hub.SetUserID("u-1");
        Assert.True(RunUntilReal(() => Registration("u-1") is not null));
        var stored = Registration("u-1")!;
        Assert.Equal(PushClient.Token, (string?)stored["token"]);
        Assert.Equal("FCM", (string?)stored["platform"]);
        Assert.Equal("US", (string?)stored["country"]);
        Assert.Equal(Application.Identifier, (string?)stored["bundleId"]);

        PushClient.RenewToken("renewed-token");
        Assert.True(RunUntilReal(() => _push.Token == "renewed-token"));
        Host.RunFrames(5);
        // The manager holds the renewed token by now, while the server record must still carry the
        // first one.
        Assert.Equal(stored["token"], Registration("u-1")!["token"]);
    }

    [Fact]
    public void A_refused_registration_is_not_tried_again()
    {
        Cloud.Faults.Add("/sdk/player/push/registration", new Fault(StatusCode: 500, Count: 1));
        _hub.isFirebaseEnabled = true;
        _hub.SetUserID("u-1");
        // Baseline taken before RegisterPN, so routines that were already running are not mistaken
        // for the registration.
        var idle = EngineLoop.RunningRoutineCount;
        var busiest = idle;
        _hub.RegisterPN();
        var errors = Errors.Count();
        // The registration runs as a routine that ends once the refusal is in; a retry would keep it (or a new one)
        // running, and, the fault spent, would be taken by the server.
        Assert.True(RunUntilReal(() =>
        {
            // The count is also at the baseline before the routine starts, so a peak above it must
            // be seen first. With a baseline of 2, counts of 2, 3, 2 end the wait only at the last
            // value.
            busiest = Math.Max(busiest, EngineLoop.RunningRoutineCount);
            return _push.Token is not null && busiest > idle && EngineLoop.RunningRoutineCount <= idle;
        }), $"the registration's routine did not end ({EngineLoop.RunningRoutineCount} running, {idle} before)");
        Host.RunFrame();
        Assert.True(EngineLoop.RunningRoutineCount <= idle, "a routine started again after the refusal");
        Assert.Null(Registration("u-1"));
        Assert.Equal(errors, Errors.Count());
    }

    [Fact]
    public void The_registration_body_has_its_members_in_order()
    {
        var json = JsonUtil.ToJson(new PushRegisterParams { token = "t", vtUid = "u", bundleId = "b", country = null });
        // platform is not set above, so FCM comes from the type itself, and a null country is
        // written out instead of being left out.
        Assert.Equal("""{"token":"t","platform":"FCM","vtUid":"u","bundleId":"b","country":null}""", json);
    }

    [Fact]
    public void Message_bodies_reach_the_string_event_and_a_message_without_a_notification_is_logged()
    {
        _hub.isFirebaseEnabled = true;
        _hub.RegisterPN();
        var received = new List<string>();
        // Delivered while no string event is set. The frames that follow let it be handled, so its
        // body must be missing from the list checked at the end.
        PushClient.Deliver(new PushMessage("sender", new PushNotification("title", "dropped")));
        Host.RunFrames(2);

        var notify = new StringEvent();
        notify.RegisterListener(new Listener(received));
        _push.SetMessageNotifyEvent(notify);
        PushClient.Deliver(new PushMessage("sender", new PushNotification("title", "hello")));
        PushClient.Deliver(new PushMessage("sender", null));
        Host.RunFrames(2);

        Assert.Equal(new[] { "hello" }, received);
        Assert.Contains(Errors, e => e.StartsWith("[OnMessageReceived]", StringComparison.Ordinal));
    }

    /// <summary>
    /// Reads the server's database directly, and gives null when the user has no record or the
    /// value is not a JSON object.
    /// </summary>
    private JObject? Registration(string uid) => Cloud.Server.Database.Get(SdkService.PushRegistrations.Child(uid)) as JObject;

    private sealed class Listener(List<string> received) : IEventListener<string>
    {
        public void OnEventRaised(string value) => received.Add(value);
    }
}
