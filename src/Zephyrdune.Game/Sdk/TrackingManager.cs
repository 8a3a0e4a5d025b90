using System.Collections;
using System.Globalization;
using System.Text;
using Zephyrdune.Engine;
using Zephyrdune.Game.App;

namespace Zephyrdune.Game.Sdk;

/// <summary>
/// The analytics entry point: stamps each event with session, time, build and configuration, keeps the waiting
/// events in a queue that survives restarts ("tracking.bin", written at every pause), and uploads them in batches
/// of at most five. Also posts ad-impression records and starts a new session after a long pause.
/// </summary>
public sealed class TrackingManager : SingletonPersistentAutoCreate<TrackingManager>
{
    public const float WAITING_TIME = 10f;
    public const int MAX_SESSION_INTERRUPTED_TIME = 30;
    public const int MAX_QUEUE = 3000;
    public const int MAX_EVENTS = 5;
    public const string TRACKING_SAVE = "tracking.bin";

    private const int ImpressionAttempts = 3;
    private const int ImpressionTimeout = 30;

    private Queue<TrackingEvent>? _queue;
    private List<TrackingEvent>? _inFlight;
    private string authCredential = "";
    internal bool isSendingEvent;
    private string vtUID = "";
    internal string id = "";
    internal string cfgId = "";
    private Routine? waitingCoroutine;
    private GameInfo? gameInfo;
    private DateTimeOffset startPauseTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>The analytics upload address: the maker API base + "tracking/v3/event", taken when the manager is made.</summary>
    public string EVENT_API_URL { get; } = Boot.BASE_API_URL + "tracking/v3/event";

    /// <summary>The ad-impression address: the maker API base + "tracking/impression".</summary>
    public string IMPRESSION_API_URL { get; } = Boot.BASE_API_URL + "tracking/impression";

    /// <summary>The clock of sessions and pauses (tests move it).</summary>
    internal TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Called for every accepted event, before it is queued, in the order the listeners were added.</summary>
    public event Action<string, TrackBaseData?>? OnSendEvent;

    /// <summary>The number of waiting events (loads the queue file on first use).</summary>
    public int WaitingCount => GetQueue().Count;

    /// <summary>Stores the build configuration and makes the upload credential (Basic: group id and app secret).</summary>
    public void Initialize(GameInfo gameInfo)
    {
        ArgumentNullException.ThrowIfNull(gameInfo);
        this.gameInfo = gameInfo;
        authCredential = Utils.EncodeBase64(gameInfo.vantoroGroupGameId + ":" + gameInfo.appSecret);
    }

    /// <summary>Stores the build configuration only.</summary>
    public void SetGameInfo(GameInfo info) => gameInfo = info;

    /// <summary>The configuration id stamped on later events.</summary>
    public void SetCFGID(string cfgId) => this.cfgId = cfgId ?? "";

    /// <summary>Stores the device uid and sends what waits.</summary>
    public void SetVTUID(string uid)
    {
        vtUID = uid ?? "";
        StartCheckSendEvents(true);
    }

    public void SendEvent(string eventName) => SendEvent(eventName, null);

    /// <summary>Accepts one event: tells the listeners, queues it (dropping the oldest beyond 3000) and sends when due.
    /// Does nothing without a build configuration or off the phone platforms.</summary>
    public void SendEvent(string eventName, TrackBaseData? eventValue)
    {
        if (gameInfo is null || Application.Platform is not (RuntimePlatform.Android or RuntimePlatform.IPhonePlayer))
            return;
        TellListeners(eventName, eventValue);
        var queue = GetQueue();
        queue.Enqueue(new TrackingEvent(eventName, eventValue, Utils.GetTimeStamp(), id, cfgId, gameInfo.buildVersion + "-" + gameInfo.buildNumber));
        if (queue.Count > MAX_QUEUE)
            queue.Dequeue();
        StartCheckSendEvents(false);
    }

    public void TrackLevelStart(int levelIndex, string levelName) => SendEvent("vtsdk_level_attempt", GetTrackLevelData(levelIndex, levelName));

    public void TrackLevelEnd(int levelIndex, string levelName) => SendEvent("vtsdk_level_complete", GetTrackLevelData(levelIndex, levelName));

    public void TrackLevelFail(int levelIndex, string levelName) => SendEvent("vtsdk_level_fail", GetTrackLevelData(levelIndex, levelName));

    public static TrackLevelData GetTrackLevelData(int levelIndex, string levelName) => new() { level = levelIndex, label = levelName };

    /// <summary>Posts one paid-impression record, up to three times until it is taken; it is not kept.</summary>
    public void SendImpressionData(TrackingImpressionEvent eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        StartRoutine(SendingImpressionEvent(eventData));
    }

    protected override void Start()
    {
        if (cfgId.Length == 0)
            cfgId = OfflineData.GetString("CFGID", "localConfig");
        GenerateUID();
    }

    protected override void OnApplicationPause(bool pauseStatus)
    {
        if (gameInfo is null)
            return;
        if (pauseStatus)
        {
            startPauseTime = Clock.GetUtcNow();
            SaveTrackingEvents();
        }
        else
        {
            GenerateUID();
            StartCheckSendEvents(true);
        }
    }

    internal Queue<TrackingEvent> GetQueue()
    {
        if (_queue is not null)
            return _queue;
        _queue = new Queue<TrackingEvent>();
        if (Utils.IsSaveFileExist(TRACKING_SAVE))
        {
            // An unreadable file is reported by the reader and leaves the queue empty.
            var stored = Utils.LoadFile<TrackingQueueFile>(TRACKING_SAVE);
            if (stored is not null)
            {
                try
                {
                    _queue = new Queue<TrackingEvent>(stored.ToEvents());
                }
                catch (Exception ex)
                {
                    Logger.Error(ex.Message);
                }
            }
        }
        return _queue;
    }

    internal void StartCheckSendEvents(bool forceSendAll)
    {
        var queue = GetQueue();
        if (queue.Count > MAX_EVENTS - 1 || forceSendAll)
        {
            if (isSendingEvent)
                return;
            if (waitingCoroutine is not null)
            {
                StopRoutine(waitingCoroutine);
                waitingCoroutine = null;
            }
            StartRoutine(StartSendingEvents());
        }
        else if (waitingCoroutine is null && queue.Count > 0)
        {
            waitingCoroutine = StartRoutine(StartCountDown());
        }
    }

    private IEnumerator StartCountDown()
    {
        yield return new WaitForSeconds(WAITING_TIME);
        waitingCoroutine = null;
        StartCheckSendEvents(true);
    }

    private IEnumerator StartSendingEvents()
    {
        if (vtUID.Length == 0)
        {
            Logger.Info("Don't have vtUID");
            yield break;
        }
        isSendingEvent = true;
        try
        {
            var connected = VantoroSDK.IsInternetConnected();
            if (!connected)
                Logger.Error("Cannot send event when you're offline");
            var queue = GetQueue();
            while (connected && queue.Count > 0)
            {
                var batch = new List<TrackingEvent>(MAX_EVENTS);
                while (batch.Count < MAX_EVENTS && queue.Count > 0)
                    batch.Add(queue.Dequeue());
                yield return SendingEvent(batch);
                if (queue.Count > 0)
                    yield return new WaitForSeconds(1f);
            }
        }
        finally
        {
            isSendingEvent = false;
        }
    }

    private IEnumerator SendingEvent(List<TrackingEvent> events)
    {
        // A batch in flight is still written at a pause, so closing the app mid-upload loses nothing
        // (the service drops a repeat by its event id).
        _inFlight = events;
        var settled = false;
        try
        {
            var body = GenerateTrackingData(events);
            using var request = Utils.GetRequest(EVENT_API_URL, "PUT", null, body, 5);
            request.SetRequestHeader("Content-Type", "application/json");
            request.SetRequestHeader("Authorization", "Basic " + authCredential);
            yield return request.SendWebRequest();
            var code = request.ResponseCode.ToString(CultureInfo.InvariantCulture);
            if (Utils.IsFailed(request))
            {
                Logger.Error(code + " - Send event Error: " + request.Error);
                Requeue(events);
            }
            else if (request.ResponseCode == 200)
            {
                Logger.Info("Send Event successful");
            }
            else
            {
                Logger.Warning("Server response with code : " + code);
            }
            settled = true;
        }
        finally
        {
            _inFlight = null;
            if (!settled)
                Requeue(events);
        }
    }

    private void Requeue(List<TrackingEvent> events)
    {
        var queue = GetQueue();
        foreach (var e in events)
            queue.Enqueue(e);
    }

    internal byte[] GenerateTrackingData(List<TrackingEvent> events)
    {
        var device = DeviceInfo.Instance;
        var message = new TrackingMessage
        {
            bundleId = Application.Identifier,
            country = device.Country,
            device = device.DeviceModel,
            platform = device.Platform,
            vtUid = device.VTUID,
            osVersion = device.OsVersion,
            vtSdkVersion = VantoroSDK.GetVersion(),
            appSetId = device.GetAppSetId(),
            subMessages = events,
        };
        var json = JsonUtil.ToJson(message);
        Logger.Info("[TrackingMgr]Data Send: " + json);
        return Encoding.UTF8.GetBytes(json);
    }

    private IEnumerator SendingImpressionEvent(TrackingImpressionEvent eventData)
    {
        if (gameInfo is null)
            yield break;
        var body = Utils.GetBodyRawFromSerializeClass(eventData);
        for (int attempt = 0; attempt < ImpressionAttempts; attempt++)
        {
            using var request = Utils.GetRequest(IMPRESSION_API_URL, "POST", gameInfo.vantoroToken ?? "", body, ImpressionTimeout);
            yield return request.SendWebRequest();
            var code = request.ResponseCode.ToString(CultureInfo.InvariantCulture);
            if (Utils.IsFailed(request))
            {
                Logger.Error(code + " - Send event Error: " + request.Error);
            }
            else if (request.ResponseCode == 200)
            {
                Logger.Info("Sending Impression Successful");
                yield break;
            }
            else
            {
                Logger.Warning("Server response with code : " + code);
            }
        }
    }

    /// <summary>Writes the waiting events (a batch in flight first) to the queue file, or deletes it when none wait.</summary>
    internal void SaveTrackingEvents()
    {
        try
        {
            var waiting = (_inFlight ?? []).Concat(GetQueue()).ToList();
            if (waiting.Count == 0)
                Utils.DeleteSaveFile(TRACKING_SAVE);
            else
                Utils.SaveFile(TrackingQueueFile.From(waiting), TRACKING_SAVE);
        }
        catch (Exception ex)
        {
            Logger.Error("[TrackingEvents]: " + ex.Message);
        }
    }

    /// <summary>Starts a new session when there is none or the last pause lasted more than 30 seconds; a replaced session sends "vtsdk_open".</summary>
    internal void GenerateUID()
    {
        var now = Clock.GetUtcNow();
        if (id.Length > 0 && (now - startPauseTime).TotalSeconds <= MAX_SESSION_INTERRUPTED_TIME)
            return;
        var hadSession = id.Length > 0;
        id = Guid.NewGuid().ToString();
        startPauseTime = now;
        if (hadSession)
            SendEvent("vtsdk_open");
    }

    private void TellListeners(string eventName, TrackBaseData? eventValue)
    {
        if (OnSendEvent is not { } listeners)
            return;
        foreach (var listener in listeners.GetInvocationList().Cast<Action<string, TrackBaseData?>>())
        {
            // A failing listener must not cost the event or the other listeners.
            try
            {
                listener(eventName, eventValue);
            }
            catch (Exception ex)
            {
                Logger.Error(ex.Message);
            }
        }
    }

    /// <summary>The payload of the level events.</summary>
    public sealed class TrackLevelData : TrackBaseData
    {
        public int level;
        public string? label;
    }
}
