/*
 * Maps POST and PUT calls to registered functions and runs each through one path: look up the
 * name, authenticate, unwrap the body, run, reply. The registry's store mode decides which
 * transaction the function gets and whether the writer is taken before it runs. Refusals and
 * failures become JSON errors with a matching HTTP status, while results are wrapped only for
 * POST.
 */
using Newtonsoft.Json.Linq;
using Zephyrdune.LocalCloud.Auth;
using Zephyrdune.LocalCloud.Database;
using Zephyrdune.LocalCloud.Hosting;

namespace Zephyrdune.LocalCloud.Functions;

/// <summary>The server-function host under "/functions": POST {"data": …} → {"result": …}, and the legacy PUT with a bare body.</summary>
public sealed class FunctionService : ILocalCloudService
{
    public void RegisterFunctions(FunctionRegistry registry, LocalCloudHost host)
    {
        if (host.TestMode)
        {
            // Echoes its caller and data; used by the tests and the benchmark.
            registry.Register("ping", context => new JObject { ["uid"] = context.Uid, ["data"] = context.Data.DeepClone() }, FunctionStore.None);
        }
    }

    public void Map(IEndpointRouteBuilder app, LocalCloudHost host)
    {
        var group = app.MapGroup("/functions");
        group.MapPost("/{name}", (HttpContext context, string name) => CallAsync(context, name, legacy: false));
        group.MapPut("/{name}", (HttpContext context, string name) => CallAsync(context, name, legacy: true));
    }

    private static async Task<IResult> CallAsync(HttpContext context, string name, bool legacy)
    {
        var services = context.RequestServices;
        // Looked up before authentication, so an unknown name answers 404 whether or not a token
        // was sent.
        if (!services.GetRequiredService<FunctionRegistry>().TryGet(name, out var function, out var store))
        {
            return Error(FunctionException.NotFound, $"The function '{name}' does not exist.");
        }
        var caller = await services.GetRequiredService<AccountDirectory>().AuthenticateAsync(BearerToken.From(context.Request));
        // A token that fails its checks is refused even where no token is needed: it is never taken as "nobody".
        if (caller is null && (BearerToken.IsPresented(context.Request) || !services.GetRequiredService<FunctionRegistry>().AllowsAnonymous(name)))
        {
            return Error(FunctionException.Unauthenticated, "A valid ID token is required.");
        }
        // Empty only when no token was presented and the function is open to anonymous callers. A
        // legacy body that names a uid is then refused, since an empty uid matches nothing.
        var callerUid = caller?.Uid ?? "";
        var body = await RequestJson.ReadAsync(context.Request, context.RequestAborted);
        JToken data;
        if (legacy)
        {
            if (body is null)
            {
                return Error(FunctionException.InvalidArgument, "The body must be JSON.");
            }
            // Older callers name the user in the body; it must be the caller.
            if (body is JObject legacyBody && legacyBody.TryGetValue("uid", out var claimed)
                && !(claimed.Type == JTokenType.String && callerUid.Length > 0 && (string?)claimed == callerUid))
            {
                return Error(FunctionException.PermissionDenied, "The uid does not match the caller.");
            }
            data = body;
        }
        else
        {
            // The member must be present but may be null: {"data": null} passes, {} does not.
            if (body is not JObject envelope || !envelope.TryGetValue("data", out var member))
            {
                return Error(FunctionException.InvalidArgument, "The body must be an object with a \"data\" member.");
            }
            data = member;
        }
        JToken? result;
        try
        {
            var uid = callerUid;
            // Only functions that have a synchronous form and use the writer go this way. One
            // registered with None, such as "ping", takes the general path below.
            if (store == FunctionStore.Transaction && services.GetRequiredService<FunctionRegistry>().TryGetSynchronous(name, out var synchronous))
            {
                result = await services.GetRequiredService<DataTree>().RunAsync(database =>
                    synchronous(new FunctionContext(uid, data, database, services, legacy, context.RequestAborted)));
                return Reply(result, legacy);
            }
            // With None the deferred transaction is never opened here, so a function that reads or
            // writes through it gets an exception, and the commit below has no store transaction
            // to commit.
            await using var transaction = store == FunctionStore.Snapshot
                ? services.GetRequiredService<DataTree>().BeginSnapshot()
                : services.GetRequiredService<DataTree>().BeginDeferred(context.RequestAborted);
            if (store == FunctionStore.Transaction)
            {
                // Must come before the function runs, because a deferred transaction throws on
                // first use instead of waiting for the writer.
                await transaction.OpenAsync();
            }
            result = await function(new FunctionContext(callerUid, data, transaction, services, legacy, context.RequestAborted));
            // Reached only when the function returns. If it throws, the commit is skipped and
            // disposal rolls the changes back. A commit that fails is answered as an error too, as
            // it lies inside the try.
            await transaction.CommitAsync();
        }
        catch (FunctionException ex)
        {
            return Error(ex.Status, ex.Message);
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            // The details go to the log only; the caller gets a fixed message. Cancellation is not
            // caught here and passes on to the host.
            services.GetRequiredService<ILogger<FunctionService>>().LogError(ex, "Server function {Name} failed.", name);
            return Error(FunctionException.Internal, "Internal error.");
        }
        return Reply(result, legacy);
    }

    private static IResult Reply(JToken? result, bool legacy)
    {
        // A function that returns null still gets a JSON body: {"result": null} for POST, a bare
        // null for PUT.
        result ??= JValue.CreateNull();
        return JsonReply.Ok(legacy ? result : new JObject { ["result"] = result });
    }

    private static IResult Error(string status, string message) => JsonReply.With(
        FunctionException.StatusCodeOf(status),
        new JObject { ["error"] = new JObject { ["message"] = message, ["status"] = status } });
}
