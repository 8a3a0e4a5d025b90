namespace Zephyrdune.LocalCloud.Hosting;

/// <summary>Fails requests by path prefix so that clients' fallback paths can be tested against a real server. Exists only in test mode.</summary>
public sealed class FaultInjector
{
    private readonly object _gate = new();
    private readonly List<(string Prefix, Fault Fault, int[] Remaining)> _faults = [];

    /// <summary>Fails every request whose path starts with prefix (e.g. "/db/users-data"); the latest matching fault wins.</summary>
    public void Add(string pathPrefix, Fault fault)
    {
        lock (_gate)
        {
            _faults.Add((pathPrefix, fault, [fault.Count ?? -1]));
        }
    }

    public void Clear()
    {
        lock (_gate)
        {
            _faults.Clear();
        }
    }

    internal async Task InvokeAsync(HttpContext context, RequestDelegate next)
    {
        Fault? hit = null;
        var path = context.Request.Path.Value ?? "";
        lock (_gate)
        {
            for (var i = _faults.Count - 1; i >= 0; i--)
            {
                var (prefix, fault, remaining) = _faults[i];
                if (!path.StartsWith(prefix, StringComparison.Ordinal) || remaining[0] == 0)
                {
                    continue;
                }
                if (remaining[0] > 0)
                {
                    remaining[0]--;
                }
                hit = fault;
                break;
            }
        }
        if (hit is null)
        {
            await next(context);
            return;
        }
        if (hit.Delay is { } delay)
        {
            await Task.Delay(delay, context.RequestAborted);
        }
        if (hit.StatusCode is null && hit.Body is null)
        {
            await next(context);
            return;
        }
        context.Response.StatusCode = hit.StatusCode ?? StatusCodes.Status200OK;
        context.Response.ContentType = "application/json";
        await context.Response.WriteAsync(hit.Body ?? "", context.RequestAborted);
    }
}
