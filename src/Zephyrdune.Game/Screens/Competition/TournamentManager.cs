/*
 * Runs tournament reads through a waiting list, a map of running tasks and a list of finished
 * ones. EnqueueRequest answers from the cache or adds to the waiting list; Update starts a waiting
 * read, takes back slots of hanging reads, handles one finished task and trims the cache. Reads
 * may complete on other threads, so their continuation just adds the task to finishedTasks, and
 * caching and events happen in Update. processLock guards the running reads and taskLock the
 * finished list, while the waiting list and the cache have no lock and belong to the main thread.
 */
using Zephyrdune.Engine;
using Zephyrdune.Game.Account;
using Zephyrdune.Game.Gameplay;
using Zephyrdune.Game.Sdk;
using Zephyrdune.Game.UI.EventHub;

namespace Zephyrdune.Game.Screens.Competition;

/// <summary>The tournament screens' way to the server's tournament reads: queued, de-duplicated, at most three at once,
/// each result kept for five minutes of game time and announced as an event on the main thread.</summary>
public sealed class TournamentManager : SingletonPersistentAutoCreate<TournamentManager>, ITournamentScoreCache
{
    public const int TOP_SCORE_DEFAULT_ENTRY_COUNT = 20;
    public const float CACHE_RESULT_TIMEOUT = 300f;

    /// <summary>Seconds of real time a read may run before its slot is taken back.</summary>
    public const double READ_TIMEOUT = 30.0;

    public int maxProcessCount = 3;
    /// <summary>
    /// Slots in use. AddProcess raises it; it is lowered where a task is removed from processMap,
    /// either by time-out or on completion.
    /// </summary>
    public int processCount;
    public readonly Dictionary<Task, Request> processMap = new();
    public readonly object processLock = new();
    public readonly List<Request> pendingRequests = new();
    /// <summary>
    /// Sorted by end time, earliest first; TrimCachedResults relies on this order.
    /// </summary>
    public readonly List<CachedResult> cachedResults = new();
    public readonly List<Task> finishedTasks = new();
    public readonly object taskLock = new();

    /// <summary>Where the reads go; the signed-in account unless a test replaces it.</summary>
    public ITournamentReads reads = new AccountTournamentReads();

    // --- Requests ---

    public void RequestTournamentTopScores(int id, int seasonIndex, int total, float waitTime, bool useCache) =>
        Enqueue(CreateTournamentTopScoresRequest(id, seasonIndex, total), waitTime, useCache);

    public void RequestTournamentUserScore(int id, int seasonIndex, float waitTime, bool useCache) =>
        Enqueue(CreateTournamentUserScoreRequest(id, seasonIndex), waitTime, useCache);

    public void RequestTournamentUserCount(int id, int seasonIndex, float waitTime, bool useCache) =>
        Enqueue(CreateTournamentUserCountRequest(id, seasonIndex), waitTime, useCache);

    /// <summary>
    /// The total of 0 has no effect here, because the total is not part of the key.
    /// </summary>
    public void ClearTournamentTopScores(int id, int seasonIndex) => ClearCachedResult(CreateTournamentTopScoresRequest(id, seasonIndex, 0).hash);

    public void ClearTournamentUserScore(int id, int seasonIndex) => ClearCachedResult(CreateTournamentUserScoreRequest(id, seasonIndex).hash);

    public void ClearTournamentUserCount(int id, int seasonIndex) => ClearCachedResult(CreateTournamentUserCountRequest(id, seasonIndex).hash);

    public static Request CreateTournamentTopScoresRequest(int id, int seasonIndex, int total)
    {
        // The hash is left until the total is stored, so it is computed once. Id 12 and index 1
        // give "TOP_SCORES|12|1" whatever the total, so a cached list of 20 also answers a request
        // for 50.
        var request = Create(ProcessType.TOP_SCORES, id, seasonIndex, calculate: false);
        request.AddData("_Total", total <= 0 ? TOP_SCORE_DEFAULT_ENTRY_COUNT : total);
        request.CalculateHash();
        return request;
    }

    public static Request CreateTournamentUserScoreRequest(int id, int seasonIndex) => Create(ProcessType.USER_SCORE, id, seasonIndex);

    public static Request CreateTournamentUserCountRequest(int id, int seasonIndex) => Create(ProcessType.USER_COUNT, id, seasonIndex);

    private static Request Create(ProcessType type, int id, int seasonIndex, bool calculate = true)
    {
        var request = new Request { processType = type };
        request.AddData("Id", id);
        request.AddData("SeasonIndex", seasonIndex);
        if (calculate)
            request.CalculateHash();
        return request;
    }

    private void Enqueue(Request request, float waitTime, bool useCache)
    {
        request.waitTime = waitTime;
        EnqueueRequest(request, useCache);
    }

    public void EnqueueRequest(Request request, bool useCache)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (useCache)
        {
            // The entry is tested, not its value: a stored null is a known "no score" and is
            // announced without a new read. The event is raised before this method returns, so
            // listeners must be registered before the request is made.
            if (FindCachedResult(request.hash) is { } cached)
            {
                OnReceiveResponse(cached.value, request);
                return;
            }
        }
        else
        {
            // Dropped at once, so that a cached request made before the new result arrives does
            // not get the old one.
            ClearCachedResult(request.hash);
        }
        // The earlier request stays, with its own total and delay. The comparison covers waiting
        // reads, not those already running.
        if (pendingRequests.Exists(r => r.hash == request.hash))
            return;
        pendingRequests.Add(request);
    }

    // --- Per frame ---

    protected override void Update()
    {
        // Starting comes first, so a slot freed later in this frame is used in the next one at the
        // earliest.
        DequeueRequest();
        ExpireRunningReads();
        ProcessOneFinishedTask();
        TrimCachedResults();
    }

    /// <summary>
    /// Starts at most one read per call. Only the head of the list counts down, and only while a
    /// slot is free, so the delay of a later request begins when it reaches the front.
    /// </summary>
    public void DequeueRequest()
    {
        if (pendingRequests.Count == 0 || processCount >= maxProcessCount)
            return;
        var first = pendingRequests[0];
        first.waitTime -= Clock.UnscaledDeltaTime;
        // A delay of 0 starts on the first call in which time has passed, since the value then
        // falls below zero.
        if (first.waitTime >= 0)
            return;
        pendingRequests.RemoveAt(0);
        ExecuteRequest(first);
    }

    public void ExecuteRequest(Request request)
    {
        int id = request.GetInt("Id"), seasonIndex = request.GetInt("SeasonIndex");
        Task task;
        try
        {
            task = request.processType switch
            {
                ProcessType.TOP_SCORES => reads.GetTournamentTopScores(id, seasonIndex, request.GetInt("_Total")),
                ProcessType.USER_SCORE => reads.GetTournamentUserScore(id, seasonIndex),
                ProcessType.USER_COUNT => reads.GetTournamentUserCount(id, seasonIndex),
                _ => Task.FromException(new InvalidOperationException("Unknown tournament read " + request.processType)),
            };
        }
        catch (Exception ex) when (ex is InvalidOperationException or IOException)
        {
            // An exception of these types thrown before a task exists becomes a failed task, so it
            // is logged and its slot freed on the usual path.
            task = Task.FromException(ex);
        }
        request.startedAt = Clock.RealtimeAsDouble;
        // An already completed read may run the continuation right here, before AddProcess. That
        // does no harm, as finishedTasks is emptied from Update, after the read is in the map.
        task.ContinueWith(OnTaskCompleted, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        AddProcess(task, request);
    }

    public void AddProcess(Task task, Request request)
    {
        lock (processLock)
        {
            processCount++;
            processMap[task] = request;
        }
    }

    // Runs on whichever thread completed the read.
    private void OnTaskCompleted(Task task)
    {
        lock (taskLock)
            finishedTasks.Add(task);
    }

    // A read that hangs must not hold its slot for ever: after the time-out it is dropped, and its late end is ignored.
    private void ExpireRunningReads()
    {
        var now = Clock.RealtimeAsDouble;
        List<Request>? expired = null;
        lock (processLock)
        {
            // Walks a copy because entries are removed inside the loop.
            foreach (var (task, request) in processMap.ToList())
            {
                // A completed task is left alone even after the time-out: it is waiting in
                // finishedTasks and frees its slot there.
                if (task.IsCompleted || now - request.startedAt < READ_TIMEOUT)
                    continue;
                processMap.Remove(task);
                processCount--;
                (expired ??= []).Add(request);
            }
        }
        // A timed-out read is logged but neither repeated nor announced, so listeners get no event
        // for it.
        foreach (var request in expired ?? [])
            Logger.Error("Tournament read " + request.hash + " timed out");
    }

    private void ProcessOneFinishedTask()
    {
        if (finishedTasks.Count == 0)
            return;
        Task task;
        lock (taskLock)
        {
            // The check above spares the lock on idle frames; this one, made under the lock,
            // decides.
            if (finishedTasks.Count == 0)
                return;
            task = finishedTasks[0];
            finishedTasks.RemoveAt(0);
        }
        // The events are raised with no lock held: a handler may queue a request, and a read finishing meanwhile is not held up.
        ProcessFinishedTask(task);
    }

    public void ProcessFinishedTask(Task task)
    {
        Request? request;
        lock (processLock)
        {
            // For a read dropped by the time-out the removal fails, so its slot is not freed twice
            // and the null request keeps its result from being cached or announced.
            if (processMap.Remove(task, out request))
                processCount--;
        }
        // A failure leaves the cache unchanged and raises no event. A cancelled task has no
        // exception, hence the fallback text.
        if (task.IsFaulted || task.IsCanceled)
        {
            Logger.Error(task.Exception?.GetBaseException().Message ?? "Tournament read cancelled");
            return;
        }
        if (request is not null)
            OnReceiveResponse(task, request);
    }

    private void OnReceiveResponse(Task task, Request request)
    {
        // The task has completed, so reading Result does not block.
        object? value = task switch
        {
            Task<List<TournamentUserScoreData>> t => t.Result,
            Task<TournamentUserScoreData?> t => t.Result,
            Task<int> t => t.Result,
            _ => null,
        };
        // Stored before the event is raised, so a handler asking again with the cache gets this
        // result and starts no new read.
        AddCachedResult(request.hash, value, CACHE_RESULT_TIMEOUT);
        OnReceiveResponse(value, request);
    }

    /// <summary>Announces a result; a cached none (a player without a score) is announced as none too.</summary>
    public void OnReceiveResponse(object? value, Request request)
    {
        int id = request.GetInt("Id"), seasonIndex = request.GetInt("SeasonIndex");
        var events = EventManager.Instance;
        // A value of another type, or null, becomes an empty list, no score or a count of 0. The
        // cached list itself is passed on, so handlers share one instance and must not change it.
        switch (request.processType)
        {
            case ProcessType.TOP_SCORES:
                events?.Invoke(EventNames.ReceiveTournamentTopScores,
                    new ReceiveTournamentTopScoresEventData { scores = value as List<TournamentUserScoreData> ?? [], id = id, seasonIndex = seasonIndex });
                break;
            case ProcessType.USER_SCORE:
                events?.Invoke(EventNames.ReceiveTournamentUserScore,
                    new ReceiveTournamentUserScoreEventData { score = value as TournamentUserScoreData, id = id, seasonIndex = seasonIndex });
                break;
            case ProcessType.USER_COUNT:
                events?.Invoke(EventNames.ReceiveTournamentUserCount,
                    new ReceiveTournamentUserCountEventData { count = value is int n ? n : 0, id = id, seasonIndex = seasonIndex });
                break;
        }
    }

    // --- Cache, ordered by end time ---

    public void AddCachedResult(string hash, object? value, float timeout)
    {
        var endTime = Clock.Time + timeout;
        var index = cachedResults.FindIndex(c => c.hash == hash);
        if (index >= 0)
        {
            var entry = cachedResults[index];
            var old = entry.endTime;
            entry.value = value;
            entry.endTime = endTime;
            // A changed end time can break the order in one direction only, so the entry moves
            // towards the front or the back, and an equal time leaves it in place.
            if (endTime < old)
                MoveCachedResultDown(index);
            else if (endTime > old)
                MoveCachedResultUp(index);
            return;
        }
        cachedResults.Add(new CachedResult { hash = hash, value = value, endTime = endTime });
        MoveCachedResultDown(cachedResults.Count - 1);
    }

    /// <summary>
    /// Does not look at the end time; an entry remains usable until TrimCachedResults removes it.
    /// </summary>
    public CachedResult? FindCachedResult(string hash) => cachedResults.Find(c => c.hash == hash);

    public void ClearCachedResult(string hash) => cachedResults.RemoveAll(c => c.hash == hash);

    public void TrimCachedResults()
    {
        var now = Clock.Time;
        var n = 0;
        // Thanks to the order, counting stops at the first entry still valid and the expired ones
        // are removed in one block.
        while (n < cachedResults.Count && cachedResults[n].endTime <= now)
            n++;
        if (n > 0)
            cachedResults.RemoveRange(0, n);
    }

    /// <summary>
    /// One insertion-sort step towards the front. With end times 100, 200, 400 and a new 150 at the
    /// end, 400 and 200 shift back one place and 150 lands at index 1; equal times keep their
    /// order.
    /// </summary>
    private void MoveCachedResultDown(int index)
    {
        var entry = cachedResults[index];
        while (index > 0 && cachedResults[index - 1].endTime > entry.endTime)
        {
            cachedResults[index] = cachedResults[index - 1];
            index--;
        }
        cachedResults[index] = entry;
    }

    /// <summary>
    /// The mirror step towards the back, for an entry whose life was extended; entries ending
    /// earlier shift forward one place.
    /// </summary>
    private void MoveCachedResultUp(int index)
    {
        var entry = cachedResults[index];
        while (index < cachedResults.Count - 1 && cachedResults[index + 1].endTime < entry.endTime)
        {
            cachedResults[index] = cachedResults[index + 1];
            index++;
        }
        cachedResults[index] = entry;
    }
}
