using System.Threading.Channels;
using Zephyrdune.LocalCloud.Storage;

namespace Zephyrdune.LocalCloud.Database;

/// <summary>One open event stream: its path, its caller and the encoded events waiting to be sent.</summary>
internal sealed class StreamSubscriber(DbPath path, string? uid, DateTimeOffset? expires)
{
    // A reader that falls this far behind is cut off; it reconnects and starts from a fresh value.
    private const int MaxPendingEvents = 10_000;

    private readonly Channel<byte[]> _events = Channel.CreateBounded<byte[]>(
        new BoundedChannelOptions(MaxPendingEvents) { SingleReader = true, SingleWriter = false, FullMode = BoundedChannelFullMode.Wait });

    public DbPath Path { get; } = path;

    public string? Uid { get; } = uid;

    /// <summary>When the caller's token lapses; the stream is revoked then. Null for a stream opened without sign-in.</summary>
    public DateTimeOffset? Expires { get; } = expires;

    /// <summary>When an event was last queued (<see cref="Environment.TickCount64"/>), for keep-alives on idle streams.</summary>
    public long LastEventAt { get; private set; } = Environment.TickCount64;

    public ChannelReader<byte[]> Events => _events.Reader;

    public void Enqueue(byte[] encodedEvent)
    {
        LastEventAt = Environment.TickCount64;
        if (!_events.Writer.TryWrite(encodedEvent))
        {
            _events.Writer.TryComplete();
        }
    }

    /// <summary>Sends "auth_revoked" and ends the stream.</summary>
    public void Revoke()
    {
        _events.Writer.TryWrite(ServerSentEvent.AuthRevoked);
        _events.Writer.TryComplete();
    }
}
