/*
 * Mirrors one path's value from the server and turns its changes into events for that path's
 * subscriptions. Start either follows the clock's offset or launches RunAsync, which calls
 * ConnectAsync for one stream at a time and lets the returned Outcome decide between reconnecting
 * at once, backing off and waiting for a session change. Stream events pass through Apply to
 * Update, which compares the new value with the cache and queues the differences on the post
 * delegate. Cache, loaded flag and subscriptions are shared between threads under one lock, and
 * Stop ends the loop.
 */
using System.Net;
using System.Net.ServerSentEvents;
using Newtonsoft.Json.Linq;
using Zephyrdune.Platform.Cloud.Shared;

namespace Zephyrdune.Platform.Cloud;

/// <summary>Every listener of one path: one event stream (or the server clock for ".info"), a cached value, and the events derived from it.</summary>
internal sealed class PathListener
{
    private readonly CloudDatabase _database;
    private readonly DatabaseReference _reference;
    private readonly Action<Action> _post;
    private readonly object _gate = new();
    private readonly List<Subscription> _subscriptions = [];
    /// <summary>
    /// Null stands for an absent node, so _loaded is needed to tell "known to be absent" from "not
    /// heard yet". The cache survives reconnects.
    /// </summary>
    private JToken? _cache;
    private bool _loaded;
    private CancellationTokenSource? _stop;
    private CancellationTokenSource? _attempt;
    /// <summary>
    /// Completed under _gate by OnSessionChanged; running continuations asynchronously keeps the
    /// waiting loop from resuming inside that lock.
    /// </summary>
    private TaskCompletionSource _sessionChanged = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public PathListener(CloudDatabase database, DatabaseReference reference, Action<Action> post)
    {
        _database = database;
        _reference = reference;
        _post = post;
    }

    /// <summary>
    /// Retry waits with a growing delay, Reconnect goes again at once, Ended waits from the minimum
    /// delay, and Refused waits for a session change.
    /// </summary>
    private enum Outcome
    {
        Retry,
        Reconnect,
        Ended,
        Refused,
    }

    public bool IsEmpty
    {
        get
        {
            lock (_gate)
            {
                return _subscriptions.Count == 0;
            }
        }
    }

    public void Add(ListenerKind kind, Delegate handler)
    {
        lock (_gate)
        {
            var subscription = new Subscription(kind, handler);
            _subscriptions.Add(subscription);
            // A late subscriber gets its first events from the cache. Before the first value
            // arrives nothing is sent here, because Update delivers to everyone then. Holding the
            // lock across both steps prevents a missed or doubled first delivery.
            if (_loaded)
            {
                DeliverInitial(subscription, _cache);
            }
        }
    }

    /// <summary>Removes one registration of handler; events already queued for it are dropped.</summary>
    public void Remove(ListenerKind kind, Delegate handler)
    {
        lock (_gate)
        {
            var index = _subscriptions.FindIndex(s => s.Kind == kind && s.Handler.Equals(handler));
            if (index >= 0)
            {
                // Queued events hold the subscription object itself, so taking it off the list
                // would not stop them; the flag does, when they come to run.
                _subscriptions[index].Active = false;
                _subscriptions.RemoveAt(index);
            }
        }
    }

    public void Start()
    {
        _stop = new CancellationTokenSource();
        if (_database.IsServerTimeOffset(_reference))
        {
            // Subscribing before reading the offset means a change that follows the read still
            // arrives through OnOffset.
            _database.Clock.Changed += OnOffset;
            Update(new JValue(_database.Clock.OffsetMilliseconds));
            return;
        }
        _ = RunAsync(_stop.Token);
    }

    public void Stop()
    {
        // Removing a handler that was never attached does nothing, so both kinds of listener can
        // stop the same way.
        _database.Clock.Changed -= OnOffset;
        _stop?.Cancel();
    }

    /// <summary>The user or their token changed: reconnect with the new credentials.</summary>
    public void OnSessionChanged()
    {
        lock (_gate)
        {
            // The signal wakes a loop parked after a refusal, when no attempt exists, while the
            // cancellation below breaks off a live stream or a connection in progress.
            _sessionChanged.TrySetResult();
            try
            {
                _attempt?.Cancel();
            }
            catch (ObjectDisposedException)
            {
                // That attempt has already ended.
            }
        }
    }

    private void OnOffset(long offset) => Update(new JValue(offset));

    private async Task RunAsync(CancellationToken stop)
    {
        var options = _database.Options;
        var delay = options.ReconnectMinDelay;
        var forcedRefresh = false;
        while (!stop.IsCancellationRequested)
        {
            Task sessionChanged;
            CancellationTokenSource attempt;
            lock (_gate)
            {
                // The signal and the attempt are renewed together under the lock, so a session
                // change always acts on a matching pair. A change before this point needs no
                // signal, since ConnectAsync asks for the token afterwards.
                _sessionChanged = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                sessionChanged = _sessionChanged.Task;
                attempt = _attempt = CancellationTokenSource.CreateLinkedTokenSource(stop);
            }
            Outcome outcome;
            try
            {
                (outcome, forcedRefresh) = await ConnectAsync(forcedRefresh, attempt.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (OperationCanceledException)
            {
                // The attempt was cancelled but the listener was not stopped, as when the session
                // changes: connect again without a wait. The assignment above never ran, so
                // forcedRefresh keeps its earlier value.
                outcome = Outcome.Reconnect;
            }
            catch (Exception ex) when (ex is HttpRequestException or IOException or TimeoutException or CloudAuthException or Newtonsoft.Json.JsonException or ArgumentException)
            {
                // Malformed stream events land here too, as JsonException or ArgumentException,
                // and are treated like a network failure.
                outcome = Outcome.Retry;
            }
            finally
            {
                lock (_gate)
                {
                    // Cleared before the disposal below, so that a later OnSessionChanged finds no
                    // attempt to cancel.
                    _attempt = null;
                }
                attempt.Dispose();
            }
            try
            {
                // Retry has no case and falls through to the wait with the delay grown so far.
                switch (outcome)
                {
                    case Outcome.Reconnect:
                        delay = options.ReconnectMinDelay;
                        continue;
                    case Outcome.Refused:
                        // Nothing changes until someone else signs in or the token is renewed.
                        await sessionChanged.WaitAsync(stop).ConfigureAwait(false);
                        delay = options.ReconnectMinDelay;
                        continue;
                    case Outcome.Ended:
                        delay = options.ReconnectMinDelay;
                        break;
                }
                // Up to a quarter is added at random so that many clients do not reconnect in
                // step. With a minimum of 1 s and a maximum of 30 s, repeated failures wait 1, 2,
                // 4, 8, 16, then 30 s, each plus its jitter.
                var jitter = TimeSpan.FromMilliseconds(Random.Shared.NextDouble() * delay.TotalMilliseconds * 0.25);
                await Task.Delay(delay + jitter, stop).ConfigureAwait(false);
                delay = TimeSpan.FromTicks(Math.Min(delay.Ticks * 2, options.ReconnectMaxDelay.Ticks));
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    /// <summary>
    /// Runs one connection from token to end of stream. The returned flag tells the next attempt
    /// whether a token renewal has already been tried for a 401.
    /// </summary>
    private async Task<(Outcome Outcome, bool ForcedRefresh)> ConnectAsync(bool forcedRefresh, CancellationToken cancellationToken)
    {
        var token = await _database.TokenAsync(forceRefresh: false, cancellationToken).ConfigureAwait(false);
        using var request = new HttpRequestMessage(HttpMethod.Get, _database.UriFor(_reference, ""));
        request.Headers.Accept.ParseAdd("text/event-stream");
        if (token is not null)
        {
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        }
        // Returns once the headers are in; waiting for the whole body would hold events back until
        // the stream closed.
        using var response = await _database.Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancellationToken).ConfigureAwait(false);
        if (response.StatusCode is HttpStatusCode.Unauthorized or HttpStatusCode.Forbidden)
        {
            // A first 401 with a token renews it and reconnects with the flag set; a second 401
            // then skips this branch and is reported as a refusal. A 403, or a 401 while signed
            // out, is reported straight away.
            if (response.StatusCode == HttpStatusCode.Unauthorized && token is not null && !forcedRefresh)
            {
                // Perhaps only the token lapsed: renew it once before giving up.
                await _database.TokenAsync(forceRefresh: true, cancellationToken).ConfigureAwait(false);
                return (Outcome.Reconnect, true);
            }
            var body = await response.Content.ReadAsStringAsync(cancellationToken).ConfigureAwait(false);
            Fail(new DatabaseError((int)response.StatusCode, CloudDatabase.ErrorMessage(body, (int)response.StatusCode)));
            return (Outcome.Refused, false);
        }
        if (!response.IsSuccessStatusCode)
        {
            // The flag is passed on, so a server error between two 401 replies does not earn
            // another renewal.
            return (Outcome.Retry, forcedRefresh);
        }
        var heardAny = false;
        await using var stream = await response.Content.ReadAsStreamAsync(cancellationToken).ConfigureAwait(false);
        await foreach (var item in SseParser.Create(stream).EnumerateAsync(cancellationToken).ConfigureAwait(false))
        {
            // Event types without a case are skipped and do not count as heard.
            switch (item.EventType)
            {
                case CloudWire.EventPut:
                case CloudWire.EventPatch:
                    Apply(item.EventType == CloudWire.EventPatch, CloudJson.Parse(item.Data));
                    forcedRefresh = false;
                    heardAny = true;
                    break;
                case CloudWire.EventAuthRevoked:
                    await _database.TokenAsync(forceRefresh: true, cancellationToken).ConfigureAwait(false);
                    return (Outcome.Reconnect, false);
                case CloudWire.EventCancel:
                    // The event carries no HTTP status, so listeners get 403 with the event's data
                    // as the message.
                    Fail(new DatabaseError(403, item.Data));
                    return (Outcome.Refused, false);
            }
        }
        // A stream that closes before its first event is a failure and backs off like one.
        return (heardAny ? Outcome.Ended : Outcome.Retry, false);
    }

    private void Apply(bool isPatch, JToken change)
    {
        // The path is applied to the cached value, so it is relative to the listened node.
        // Throwing on a bad event ends the attempt, and RunAsync connects again after a delay.
        if (change is not JObject { } body || (string?)body["path"] is not { } pathText)
        {
            throw new ArgumentException("Malformed stream event.");
        }
        if (!CloudPath.TrySplit(pathText, false, out var keys, out var error))
        {
            throw new ArgumentException(error);
        }
        lock (_gate)
        {
            var value = _cache;
            if (isPatch)
            {
                // A patch replaces only the places it names, and a name may itself be a path. On
                // {a:1,b:2}, a patch of {b:3,c:4} at the node itself gives {a:1,b:3,c:4}, where a
                // put would leave {b:3,c:4}.
                foreach (var property in (body["data"] as JObject ?? []).Properties())
                {
                    CloudPath.TrySplit(property.Name, false, out var relative, out _);
                    value = CloudTree.Replace(value, [.. keys, .. relative], CloudTree.Normalize(property.Value));
                }
            }
            else
            {
                value = CloudTree.Replace(value, keys, CloudTree.Normalize(body["data"]));
            }
            // Called once after the whole patch, so listeners never see it half applied and get a
            // single value event. The lock is re-entrant, so Update can take it again.
            Update(value);
        }
    }

    /// <summary>Takes the node's new value and posts the events it implies.</summary>
    private void Update(JToken? value)
    {
        lock (_gate)
        {
            var previous = _cache;
            var wasLoaded = _loaded;
            _cache = value;
            _loaded = true;
            // The first value has nothing to be compared with, so each subscription gets its
            // initial events instead of differences.
            if (!wasLoaded)
            {
                foreach (var subscription in _subscriptions)
                {
                    DeliverInitial(subscription, value);
                }
                return;
            }
            // A reconnect that brings the same value again raises nothing, because the cache was
            // kept.
            if (JToken.DeepEquals(previous, value))
            {
                return;
            }
            // A plain value or an absent node has no children, so going from {a:1} to 5 reports a
            // as removed.
            var oldChildren = previous as JObject;
            var newChildren = value as JObject;
            // Events go out as removals, then additions and changes in key order, then the value.
            // From {a:1,b:2} to {b:3,c:4}: a removed, b changed with no previous key, c added
            // after b, then the whole value.
            foreach (var key in SortedKeys(oldChildren).Where(k => newChildren?[k] is null))
            {
                Post(ListenerKind.ChildRemoved, new ChildChangedEventArgs(Snapshot(key, oldChildren![key]), null, null));
            }
            string? previousKey = null;
            foreach (var key in SortedKeys(newChildren))
            {
                var before = oldChildren?[key];
                var after = newChildren![key];
                if (before is null)
                {
                    Post(ListenerKind.ChildAdded, new ChildChangedEventArgs(Snapshot(key, after), previousKey, null));
                }
                else if (!JToken.DeepEquals(before, after))
                {
                    Post(ListenerKind.ChildChanged, new ChildChangedEventArgs(Snapshot(key, after), previousKey, null));
                }
                // Advances past unchanged children too, so the previous key is the real neighbour
                // and not just the last one reported.
                previousKey = key;
            }
            Post(ListenerKind.Value, new ValueChangedEventArgs(new DataSnapshot(_reference, value), null));
        }
    }

    /// <summary>
    /// Call with _gate held. Change and removal listeners get nothing here, as they only report
    /// differences from a known value.
    /// </summary>
    private void DeliverInitial(Subscription subscription, JToken? value)
    {
        if (subscription.Kind == ListenerKind.Value)
        {
            Post(subscription, new ValueChangedEventArgs(new DataSnapshot(_reference, value), null));
        }
        else if (subscription.Kind == ListenerKind.ChildAdded)
        {
            string? previousKey = null;
            foreach (var key in SortedKeys(value as JObject))
            {
                Post(subscription, new ChildChangedEventArgs(Snapshot(key, ((JObject)value!)[key]), previousKey, null));
                previousKey = key;
            }
        }
    }

    private void Fail(DatabaseError error)
    {
        lock (_gate)
        {
            // Subscriptions stay registered after an error and go on receiving events if a later
            // attempt succeeds.
            foreach (var subscription in _subscriptions)
            {
                Post(subscription, subscription.Kind == ListenerKind.Value
                    ? new ValueChangedEventArgs(null, error)
                    : new ChildChangedEventArgs(null, null, error));
            }
        }
    }

    /// <summary>
    /// Walks _subscriptions without locking, so the caller must hold _gate.
    /// </summary>
    private void Post(ListenerKind kind, EventArgs args)
    {
        foreach (var subscription in _subscriptions)
        {
            if (subscription.Kind == kind)
            {
                Post(subscription, args);
            }
        }
    }

    /// <summary>
    /// The flag is checked when the queued action runs, not when it is queued, so a handler removed
    /// in between is not called. The type of the arguments selects the cast, which relies on value
    /// subscriptions getting only ValueChangedEventArgs and the child kinds only
    /// ChildChangedEventArgs.
    /// </summary>
    private void Post(Subscription subscription, EventArgs args) => _post(() =>
    {
        if (!subscription.Active)
        {
            return;
        }
        if (args is ValueChangedEventArgs value)
        {
            ((EventHandler<ValueChangedEventArgs>)subscription.Handler)(_reference, value);
        }
        else
        {
            ((EventHandler<ChildChangedEventArgs>)subscription.Handler)(_reference, (ChildChangedEventArgs)args);
        }
    });

    private DataSnapshot Snapshot(string key, JToken? value) => new(_reference.Child(key), value);

    private static IEnumerable<string> SortedKeys(JObject? obj) =>
        obj is null ? [] : obj.Properties().Select(p => p.Name).OrderBy(k => k, CloudKeyOrder.Keys).ToList();

    private sealed class Subscription(ListenerKind kind, Delegate handler)
    {
        public ListenerKind Kind { get; } = kind;

        public Delegate Handler { get; } = handler;

        /// <summary>
        /// Written under _gate but read without it by the posted action, possibly on another
        /// thread, hence volatile.
        /// </summary>
        public volatile bool Active = true;
    }
}
