/*
 * Makes chosen requests fail in test mode by sitting in the request pipeline ahead of the
 * services. Tests queue faults under a path prefix; InvokeAsync picks the newest live match under
 * a lock, then acts on it outside the lock. Depending on the fault, the request is delayed,
 * answered with a made-up reply, or passed on with a body stream that breaks the connection
 * partway. Requests without a match go straight to the next handler.
 */
using Microsoft.AspNetCore.Http.Features;

namespace Zephyrdune.LocalCloud.Hosting;

/// <summary>Fails requests by path prefix so that clients' fallback paths can be tested against a real server. Exists only in test mode.</summary>
public sealed class FaultInjector
{
    /// <summary>
    /// Guards the list and the counters inside its entries. It is released before anything is
    /// awaited, so a long delay does not hold up other requests.
    /// </summary>
    private readonly object _gate = new();
    /// <summary>
    /// Remaining is a one-element array because reading an entry copies the tuple; the shared array
    /// lets a decrement reach the stored entry.
    /// </summary>
    private readonly List<(string Prefix, Fault Fault, int[] Remaining)> _faults = [];

    /// <summary>Fails every request whose path starts with prefix (e.g. "/db/users-data"); the latest matching fault wins.</summary>
    public void Add(string pathPrefix, Fault fault)
    {
        lock (_gate)
        {
            // -1 stands for no limit. A Count of 2 goes 2, 1, 0 and is then passed over.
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
            // Walks from the newest entry back. A lapsed entry stays in the list but is skipped,
            // so an older fault with a matching prefix takes over again.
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
            // The wait ends early with a cancellation if the client disconnects.
            await Task.Delay(delay, context.RequestAborted);
        }
        if (hit.StatusCode is null && hit.Body is null)
        {
            if (hit.CutAfterBytes is { } cut)
            {
                await CutAsync(context, next, cut);
                return;
            }
            await next(context);
            return;
        }
        // A fault with only a body answers 200; one with only a status answers with an empty body.
        // The services are not reached in either case.
        context.Response.StatusCode = hit.StatusCode ?? StatusCodes.Status200OK;
        context.Response.ContentType = "application/json";
        await context.Response.WriteAsync(hit.Body ?? "", context.RequestAborted);
    }

    /// <summary>Passes the request on with a body that breaks the connection once <paramref name="limit"/> bytes went out.</summary>
    private static async Task CutAsync(HttpContext context, RequestDelegate next, long limit)
    {
        var original = context.Features.Get<IHttpResponseBodyFeature>()!;
        // Swapping the feature redirects what later handlers write to the response body, without
        // their knowing about the cut.
        context.Features.Set<IHttpResponseBodyFeature>(new StreamResponseBodyFeature(new CuttingStream(original.Stream, limit, context), original));
        try
        {
            await next(context);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The cut itself.
        }
        finally
        {
            context.Features.Set(original);
        }
    }

    /// <summary>A response body that aborts the connection when it reaches its limit.</summary>
    private sealed class CuttingStream(Stream inner, long limit, HttpContext context) : Stream
    {
        private long _written;

        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => throw new NotSupportedException();
            set => throw new NotSupportedException();
        }

        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            // With a limit of 10 and 8 bytes written, a 5-byte buffer has room for 2: those go
            // out, then the connection breaks. A body of exactly 10 bytes passes whole, as the cut
            // needs a byte beyond the limit.
            var room = limit - _written;
            if (buffer.Length <= room)
            {
                _written += buffer.Length;
                await inner.WriteAsync(buffer, cancellationToken);
                return;
            }
            if (room > 0)
            {
                await inner.WriteAsync(buffer[..(int)room], cancellationToken);
                // Pushes the permitted bytes out before the abort, which could otherwise discard
                // them while still buffered.
                await inner.FlushAsync(cancellationToken);
            }
            _written = limit;
            context.Abort();
            throw new OperationCanceledException("The fault broke the connection.", context.RequestAborted);
        }

        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

        /// <summary>
        /// Blocks on the asynchronous path so that synchronous writes count against the same limit.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer, offset, count).GetAwaiter().GetResult();

        public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);

        public override void Flush() => inner.Flush();

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
