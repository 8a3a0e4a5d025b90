/*
 * Serves the database over HTTP through one catch-all route, turning a request into a path, an
 * optional caller and then a read, a stream or a write on the shared DataTree. HandleAsync parses
 * the path and authenticates before it branches on the method. PUT, POST, PATCH and DELETE test
 * their rule against committed data first, then again inside tree.RunAsync, because the data may
 * change before the writer is free. GET answers once from the tree, or hands over to StreamAsync,
 * which registers a subscriber and copies its queued events to the response until the stream ends,
 * then takes it off the hub.
 */
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Options;
using Newtonsoft.Json.Linq;
using Zephyrdune.LocalCloud.Auth;
using Zephyrdune.LocalCloud.Game;
using Zephyrdune.LocalCloud.Hosting;
using Zephyrdune.LocalCloud.Storage;

namespace Zephyrdune.LocalCloud.Database;

/// <summary>The realtime database under "/db": REST reads and writes of "/db/{path}.json" and Server-Sent Events streams.</summary>
public sealed class DatabaseService : ILocalCloudService
{
    /// <summary>
    /// TestMode is read once, while routes are mapped, and captured by the handler; a later change
    /// on the host does not reach requests. The tree, the accounts and the options are resolved per
    /// request.
    /// </summary>
    public void Map(IEndpointRouteBuilder app, LocalCloudHost host)
    {
        var group = app.MapGroup("/db");
        var testMode = host.TestMode;
        group.Map("/{**path}", (HttpContext context, string? path, DataTree tree, AccountDirectory accounts, IOptions<LocalCloudOptions> options) =>
            HandleAsync(context, path, tree, accounts, options.Value, testMode));
    }

    private static async Task<IResult> HandleAsync(HttpContext context, string? rawPath, DataTree tree, AccountDirectory accounts, LocalCloudOptions limits, bool testMode)
    {
        var request = context.Request;
        // The catch-all value is null when nothing follows "/db". The suffix test is ordinal, so
        // "a/b.JSON" is answered with 404 too.
        if (rawPath is null || !rawPath.EndsWith(".json", StringComparison.Ordinal))
        {
            return Error(StatusCodes.Status404NotFound, "Paths end with .json.");
        }
        // The suffix is cut before parsing: "a/b.json" is parsed as "a/b".
        if (!DbPath.TryParseClient(rawPath[..^".json".Length], out var path, out var pathError))
        {
            return Error(StatusCodes.Status400BadRequest, pathError);
        }
        VerifiedToken? caller = null;
        // A request without a token goes on with a null uid and leaves the decision to the rules.
        // A token that is presented but fails ends in 401 instead of being treated as anonymous.
        // Both calls must pass the same allowQuery, or a token could be seen by one and missed by
        // the other.
        if (BearerToken.IsPresented(request, allowQuery: true))
        {
            caller = await accounts.AuthenticateAsync(BearerToken.From(request, allowQuery: true));
            if (caller is null)
            {
                return Error(StatusCodes.Status401Unauthorized, "Auth token is expired or invalid.");
            }
        }
        var uid = caller?.Uid;
        var aborted = context.RequestAborted;
        try
        {
            switch (request.Method)
            {
                case "GET":
                {
                    // The read rule comes first, so a refused caller neither triggers the
                    // tournament run nor learns whether the query was valid.
                    if (!DatabaseRules.CanRead(path, uid, testMode))
                    {
                        return Refused(uid);
                    }
                    // This has to finish before the tree is read or subscribed to below, so that
                    // messages it commits are part of the answer. Cancellation passes through the
                    // catch filter, so an aborted request stops here instead of being logged as a
                    // failure.
                    if (uid is not null && ReachesInbox(path, uid))
                    {
                        // A game moved past a tournament's end finds its reward in the inbox it reads, timer or not.
                        try
                        {
                            await context.RequestServices.GetRequiredService<TournamentSeasonEnds>().RunDueAsync(aborted);
                        }
                        catch (Exception ex) when (ex is not OperationCanceledException)
                        {
                            // The read is answered all the same; the timer or the next read sends what is left.
                            context.RequestServices.GetRequiredService<ILogger<DatabaseService>>().LogError(ex, "Ending tournaments failed.");
                        }
                    }
                    var query = DatabaseQuery.Parse(request.Query, out var queryError);
                    if (query is null)
                    {
                        return Error(StatusCodes.Status400BadRequest, queryError);
                    }
                    if (request.Headers.Accept.ToString().Contains("text/event-stream", StringComparison.OrdinalIgnoreCase))
                    {
                        if (!query.IsPlain)
                        {
                            return Error(StatusCodes.Status400BadRequest, "Streams take no query parameters.");
                        }
                        // StreamAsync writes status, headers and body itself; the empty result
                        // keeps the framework from writing a second answer after it.
                        await StreamAsync(context, path, caller, tree);
                        return Results.Empty;
                    }
                    return JsonReply.Ok(query.Apply(tree.ReadStored(path)));
                }
                case "PUT":
                case "POST":
                {
                    // A null here means the body could not be read as JSON, which differs from a
                    // null in stored form: that one, made by Normalize, stands for removing the
                    // node.
                    var body = await RequestJson.ReadAsync(request, aborted);
                    if (body is null)
                    {
                        return InvalidData();
                    }
                    var stored = JsonTree.Normalize(body);
                    // A pushed child's key is new and any key is allowed there, so a stand-in key checks its rule and shape.
                    var checkedPath = request.Method == "POST" ? path.Child("-") : path;
                    // Refused and misshapen writes are answered before the writer is taken; the rule is checked again inside.
                    if (!DatabaseRules.CanWrite(checkedPath, uid, stored, () => tree.ReadStored(checkedPath), testMode))
                    {
                        return Refused(uid);
                    }
                    // The shape depends on the path and the value alone, not on what is stored, so
                    // this check is not repeated in the transaction.
                    if (NodeShapes.Check(checkedPath, stored, limits.MaxStringLeafBytes) is { } refusal)
                    {
                        return Error(refusal.Status, refusal.Message);
                    }
                    var isPost = request.Method == "POST";
                    if (FriendLists.CheckCap([(checkedPath, stored)], _ => null, limits.MaxFriendListKeys) is { } tooMany)
                    {
                        return Error(tooMany.Status, tooMany.Message);
                    }
                    // A write that changes nothing is answered without the writer.
                    if (!isPost && Unchanged([(path, stored)], tree.ReadStored))
                    {
                        return JsonReply.Ok(JsonTree.Render(stored));
                    }
                    // Refusals inside return before Set is reached, so a refused write leaves the
                    // transaction without changes.
                    return await tree.RunAsync(transaction =>
                    {
                        // The real key of a pushed child is made here, inside the transaction, and
                        // is the one the answer reports.
                        var target = isPost ? transaction.NewChild(path) : path;
                        // The same rule as above, but reading through the transaction: another
                        // write may have committed between the first check and this point.
                        if (!DatabaseRules.CanWrite(target, uid, stored, () => transaction.GetStored(target), testMode))
                        {
                            return Refused(uid);
                        }
                        // The cap is measured against the list as it stands now. With a cap of 3
                        // and 3 stored keys, a new fourth key gives 4 and is answered with 413,
                        // while rewriting one of the three leaves 3 and passes.
                        if (FriendLists.CheckCap([(target, stored)], transaction.GetStored, limits.MaxFriendListKeys) is { } grows)
                        {
                            return Error(grows.Status, grows.Message);
                        }
                        transaction.Set(target, stored);
                        // A push answers with the new key, as in {"name": key}, because the client
                        // cannot know it; a PUT echoes the value as stored, not as sent.
                        return JsonReply.Ok(isPost ? new JObject { ["name"] = target.Key } : JsonTree.Render(stored));
                    });
                }
                case "PATCH":
                {
                    // An update needs named children, so an array or a single value is refused
                    // like unreadable JSON.
                    if (await RequestJson.ReadAsync(request, aborted) is not JObject body)
                    {
                        return InvalidData();
                    }
                    // Targets are gathered and checked before anything is written, so one bad key
                    // refuses the whole update.
                    var targets = new List<(DbPath Path, JToken? Stored)>();
                    foreach (var property in body.Properties())
                    {
                        // A key may itself be a path: "b/c" in an update of "a" targets "a/b/c". A
                        // key that parses to the root would target the updated node itself; it is
                        // refused, and as parsing succeeded keyError is empty, hence the fallback
                        // text.
                        if (!DbPath.TryParseClient(property.Name, out var relative, out var keyError) || relative.IsRoot)
                        {
                            return Error(StatusCodes.Status400BadRequest, keyError.Length > 0 ? keyError : "Update keys must not be empty.");
                        }
                        var target = path.Append(relative);
                        var stored = JsonTree.Normalize(property.Value);
                        if (!DatabaseRules.CanWrite(target, uid, stored, () => tree.ReadStored(target), testMode))
                        {
                            return Refused(uid);
                        }
                        if (NodeShapes.Check(target, stored, limits.MaxStringLeafBytes) is { } refusal)
                        {
                            return Error(refusal.Status, refusal.Message);
                        }
                        targets.Add((target, stored));
                    }
                    if (Unchanged(targets, tree.ReadStored))
                    {
                        return JsonReply.Ok(body);
                    }
                    return await tree.RunAsync(transaction =>
                    {
                        // The rules for the whole set are checked before Update runs, so they see
                        // committed data and not values from the same request, and a late refusal
                        // leaves nothing half written.
                        foreach (var (target, stored) in targets)
                        {
                            if (!DatabaseRules.CanWrite(target, uid, stored, () => transaction.GetStored(target), testMode))
                            {
                                return Refused(uid);
                            }
                        }
                        // The targets are counted together, since several may add to one list.
                        // With a cap of 5 and 4 stored keys, two new keys make 6 and are refused,
                        // though either alone would fit.
                        if (FriendLists.CheckCap(targets, transaction.GetStored, limits.MaxFriendListKeys) is { } grows)
                        {
                            return Error(grows.Status, grows.Message);
                        }
                        transaction.Update(path, body);
                        return JsonReply.Ok(body);
                    });
                }
                // A delete is judged as a write of null. The rule is the one check made: there is
                // no value to measure, and a removal cannot make a friend list grow.
                case "DELETE":
                {
                    // A refused delete, or one of nothing, writes nothing and is answered without the writer.
                    if (!DatabaseRules.CanWrite(path, uid, null, () => tree.ReadStored(path), testMode))
                    {
                        return Refused(uid);
                    }
                    if (Unchanged([(path, null)], tree.ReadStored))
                    {
                        return JsonReply.Ok(null);
                    }
                    return await tree.RunAsync(transaction =>
                    {
                        // Checked again because the node may have changed, or gone, while this
                        // request waited for the writer.
                        if (!DatabaseRules.CanWrite(path, uid, null, () => transaction.GetStored(path), testMode))
                        {
                            return Refused(uid);
                        }
                        transaction.Remove(path);
                        return JsonReply.Ok(null);
                    });
                }
                // The route is mapped without a method filter, so others, such as HEAD, end up
                // here.
                default:
                    return Error(StatusCodes.Status405MethodNotAllowed, "Method not allowed.");
            }
        }
        catch (ArgumentException ex)
        {
            // Argument errors thrown while a request is handled, derived types included, count as
            // bad input: the client gets 400 with the exception's message as its text.
            return Error(StatusCodes.Status400BadRequest, ex.Message);
        }
    }

    /// <summary>Sends the node's value, then every change below it, until the client leaves, its token lapses or the server stops.</summary>
    private static async Task StreamAsync(HttpContext context, DbPath path, VerifiedToken? caller, DataTree tree)
    {
        // RequestAborted does not fire merely because the server begins to stop, so the stopping
        // token is linked in; without it an open stream would hold up shutdown.
        var stopping = context.RequestServices.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping;
        using var ended = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, stopping);
        var aborted = ended.Token;
        var response = context.Response;
        // This stays outside the try: if subscribing is cancelled there is no subscriber to
        // remove. The uid and expiry go along so that the hub can end the stream when the account
        // goes or the token lapses.
        var subscriber = await tree.SubscribeAsync(path, caller?.Uid, caller?.Expires, aborted);
        try
        {
            response.StatusCode = StatusCodes.Status200OK;
            response.ContentType = "text/event-stream";
            response.Headers.CacheControl = "no-cache";
            // Buffering would keep small events back from a client that waits for them. The
            // feature can be absent, hence the null check.
            context.Features.Get<IHttpResponseBodyFeature>()?.DisableBuffering();
            var events = subscriber.Events;
            // Draining comes before waiting, so what was queued at subscription goes out at once,
            // and the first flush sends the headers even if the queue is empty. A burst of events
            // shares one flush. WaitToReadAsync returns false once the queue is completed and
            // empty, which ends the stream normally.
            do
            {
                while (events.TryRead(out var encoded))
                {
                    await response.Body.WriteAsync(encoded, aborted);
                }
                await response.Body.FlushAsync(aborted);
            }
            while (await events.WaitToReadAsync(aborted));
        }
        catch (OperationCanceledException) when (aborted.IsCancellationRequested)
        {
            // The client went away or the server is stopping.
        }
        catch (IOException)
        {
            // The connection broke while writing.
        }
        finally
        {
            // Runs however the loop ends. A subscriber left behind would keep collecting events
            // nobody reads.
            tree.Hub.Remove(subscriber);
        }
    }

    /// <summary>Whether a read of path takes in the caller's inbox (the inbox itself, a message in it, or a node above it).</summary>
    private static bool ReachesInbox(DbPath path, string uid)
    {
        // For uid "u1", a read of u1's node under UsersData is an ancestor of the inbox and
        // counts; a sibling of PendingMessages below that node does not.
        var inbox = DbPath.Root.Child(DatabaseRules.UsersData).Child(uid).Child(DatabaseRules.PendingMessages);
        return inbox.IsAncestorOrSelfOf(path) || path.IsAncestorOrSelfOf(inbox);
    }

    /// <summary>Whether every write would leave its node as it is committed now. Answering such a write without the writer is
    /// the same as answering it just after the read: nothing changes, so no listener hears of it either way.</summary>
    private static bool Unchanged(IReadOnlyList<(DbPath Path, JToken? Stored)> writes, Func<DbPath, JToken?> read) =>
        writes.Count > 0 && writes.All(write => JToken.DeepEquals(read(write.Path), write.Stored));

    /// <summary>
    /// 401 tells an anonymous caller that signing in may help; 403 tells a known one that this
    /// account may not.
    /// </summary>
    private static IResult Refused(string? uid) =>
        Error(uid is null ? StatusCodes.Status401Unauthorized : StatusCodes.Status403Forbidden, "Permission denied");

    private static IResult InvalidData() =>
        Error(StatusCodes.Status400BadRequest, "Invalid data; couldn't parse JSON object, array, or value.");

    private static IResult Error(int status, string message) => JsonReply.With(status, new JObject { ["error"] = message });
}
