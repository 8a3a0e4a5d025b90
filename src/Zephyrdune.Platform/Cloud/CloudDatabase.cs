/*
 * Turns paths into references and serves their reads, writes and listeners with the signed-in
 * user's ID token. Reads and writes both pass through SendAsync, which gets the token, renews it
 * once after a 401 and turns network failures into CloudDatabaseException. Listeners are shared
 * per path: the first handler starts a PathListener, the last one removed stops it, and session
 * changes in CloudAuth are passed on to those still running. The server time offset is a special
 * location, answered from the local clock and refused for writes.
 */
using Newtonsoft.Json.Linq;
using Zephyrdune.Platform.Cloud.Shared;

namespace Zephyrdune.Platform.Cloud;

/// <summary>The realtime-database client: references, one-shot reads and writes, and listeners over one stream per listened path.</summary>
public sealed class CloudDatabase : IDisposable
{
    /// <summary>The location whose value is the server clock minus the device clock, in milliseconds.</summary>
    public const string ServerTimeOffsetPath = ".info/serverTimeOffset";

    private static readonly string[] ServerTimeOffsetKeys = [".info", "serverTimeOffset"];

    private readonly CloudAuth _auth;
    /// <summary>
    /// Keyed by reference path, case-sensitively. The dictionary is also the lock that guards
    /// itself, _disposed, and the starting and stopping of listeners.
    /// </summary>
    private readonly Dictionary<string, PathListener> _listeners = new(StringComparer.Ordinal);
    private bool _disposed;

    internal CloudDatabase(CloudHttp http, CloudAuth auth, CloudClientOptions options)
    {
        Http = http;
        _auth = auth;
        Options = options;
        // This subscription makes the auth client hold a reference to the database until Dispose
        // removes it.
        _auth.SessionChanged += OnSessionChanged;
    }

    /// <summary>The server clock learnt from the replies; also readable at <see cref="ServerTimeOffsetPath"/>.</summary>
    public ServerClock Clock => Http.Clock;

    public DatabaseReference RootReference => new(this, []);

    internal CloudHttp Http { get; }

    internal CloudClientOptions Options { get; }

    /// <summary>The node at a "/"-separated path; throws <see cref="ArgumentException"/> for an invalid key.</summary>
    public DatabaseReference GetReference(string path)
    {
        // Tested before the path is split, so this location does not go through key validation.
        // Outer slashes are ignored: "/.info/serverTimeOffset/" matches too.
        if (path.Trim('/') == ServerTimeOffsetPath)
        {
            return new DatabaseReference(this, ServerTimeOffsetKeys);
        }
        if (!CloudPath.TrySplit(path, false, out var keys, out var error))
        {
            throw new ArgumentException(error, nameof(path));
        }
        return new DatabaseReference(this, keys);
    }

    public void Dispose()
    {
        _auth.SessionChanged -= OnSessionChanged;
        lock (_listeners)
        {
            // Set under the lock, so a later AddListener throws instead of starting a stream that
            // nothing would stop. Reads and writes do not check it.
            _disposed = true;
            foreach (var listener in _listeners.Values)
            {
                listener.Stop();
            }
            _listeners.Clear();
        }
    }

    internal bool IsServerTimeOffset(DatabaseQuery query) => query.Keys.SequenceEqual(ServerTimeOffsetKeys);

    /// <summary>
    /// Keys are escaped one by one, so only the separators stay as slashes: keys "a b" and "c" give
    /// "db/a%20b/c.json", and the root gives "db/.json".
    /// </summary>
    internal Uri UriFor(DatabaseQuery query, string queryString) =>
        Http.Resolve("db/" + string.Join('/', query.Keys.Select(Uri.EscapeDataString)) + ".json" + queryString);

    internal async Task<DataSnapshot> ReadAsync(DatabaseQuery query, CancellationToken cancellationToken)
    {
        // Answered from the clock without a request or a token.
        if (IsServerTimeOffset(query))
        {
            return new DataSnapshot(query.Reference, new JValue(Clock.OffsetMilliseconds));
        }
        var body = await SendAsync(HttpMethod.Get, UriFor(query, query.QueryString()), null, cancellationToken).ConfigureAwait(false);
        try
        {
            return new DataSnapshot(query.Reference, CloudTree.Normalize(body), query.ChildOrder());
        }
        catch (ArgumentException ex)
        {
            // The request itself succeeded, hence status 200: only the value in the reply could
            // not be turned into a tree.
            throw new CloudDatabaseException(200, "The server sent an unreadable value.", ex);
        }
    }

    internal async Task WriteAsync(DatabaseReference reference, HttpMethod method, string? json, CancellationToken cancellationToken)
    {
        if (IsServerTimeOffset(reference))
        {
            throw new InvalidOperationException("The server time offset cannot be written.");
        }
        await SendAsync(method, UriFor(reference, ""), json, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>The ID token to send: none when signed out; a lapsed one is renewed first.</summary>
    internal async Task<string?> TokenAsync(bool forceRefresh, CancellationToken cancellationToken)
    {
        if (_auth.CurrentUser is null)
        {
            return null;
        }
        // The user may sign out between the check above and this call, or the renewal may find the
        // account refused; both count as signed out. A network failure is not caught here, so that
        // it isn't mistaken for being signed out.
        try
        {
            return await _auth.GetIdTokenAsync(forceRefresh, cancellationToken).ConfigureAwait(false);
        }
        catch (CloudAuthException ex) when (ex.Code == CloudAuthException.NoCurrentUser || ex.IsCredentialRejected)
        {
            return null;
        }
    }

    internal void AddListener(DatabaseReference reference, ListenerKind kind, Delegate? handler)
    {
        if (handler is null)
        {
            return;
        }
        // Lookup, start and adding the handler share one lock, so a concurrent RemoveListener
        // cannot find the new listener empty and stop it before its first handler is in.
        lock (_listeners)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (!_listeners.TryGetValue(reference.Path, out var listener))
            {
                listener = new PathListener(this, reference, Options.PostToMainThread);
                _listeners.Add(reference.Path, listener);
                listener.Start();
            }
            listener.Add(kind, handler);
        }
    }

    internal void RemoveListener(DatabaseReference reference, ListenerKind kind, Delegate? handler)
    {
        if (handler is null)
        {
            return;
        }
        lock (_listeners)
        {
            if (_listeners.TryGetValue(reference.Path, out var listener))
            {
                listener.Remove(kind, handler);
                if (listener.IsEmpty)
                {
                    listener.Stop();
                    _listeners.Remove(reference.Path);
                }
            }
        }
    }

    /// <summary>
    /// An object such as {"error":"Permission denied"} gives its own text; an object without a
    /// string "error" gives the status, such as "HTTP 503".
    /// </summary>
    internal static string ErrorMessage(string body, int status) =>
        CloudJson.TryParse(body, out var token) && token["error"] is JValue { Type: JTokenType.String } error
            ? (string)error!
            : "HTTP " + status.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private async Task<JToken?> SendAsync(HttpMethod method, Uri uri, string? json, CancellationToken cancellationToken)
    {
        try
        {
            var token = await TokenAsync(false, cancellationToken).ConfigureAwait(false);
            var reply = await Http.SendJsonAsync(method, uri, json, token, cancellationToken).ConfigureAwait(false);
            // A request sent without a token is not repeated, since there is nothing to renew. If
            // the renewal finds the user signed out, the token becomes null and the repeat goes
            // out without one. A second 401 is reported as a failure below.
            if (reply.Status == 401 && token is not null)
            {
                // The token may have lapsed in flight: renew it once.
                token = await TokenAsync(true, cancellationToken).ConfigureAwait(false);
                reply = await Http.SendJsonAsync(method, uri, json, token, cancellationToken).ConfigureAwait(false);
            }
            if (!reply.IsSuccess)
            {
                throw new CloudDatabaseException(reply.Status, ErrorMessage(reply.Text, reply.Status));
            }
            return reply.Body ?? throw new CloudDatabaseException(reply.Status, "The server sent an unreadable reply.");
        }
        catch (Exception ex) when (ex is HttpRequestException or TimeoutException or IOException || ex is CloudAuthException { Code: CloudAuthException.NetworkError })
        {
            // Status 0 tells callers that no usable reply arrived. Cancellation and other
            // authentication errors pass through unchanged.
            throw new CloudDatabaseException(0, ex.Message, ex);
        }
    }

    private void OnSessionChanged()
    {
        // Runs synchronously on whichever thread changed the session, and for token renewals as
        // well as sign-in and sign-out. The lock can be re-entered by the same thread, so a
        // listener must not add a path from inside this call: that would change the dictionary
        // during the loop.
        lock (_listeners)
        {
            foreach (var listener in _listeners.Values)
            {
                listener.OnSessionChanged();
            }
        }
    }
}
