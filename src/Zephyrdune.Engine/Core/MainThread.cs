using System.Collections.Concurrent;

namespace Zephyrdune.Engine;

/// <summary>The queue of work posted to the main thread, drained once a frame.</summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> Queue = new();
    private static int _mainThreadId = Environment.CurrentManagedThreadId;

    private static MainThreadSynchronizationContext _context = new();

    /// <summary>The context that makes <c>await</c> continue on the main thread, one per engine run.</summary>
    /// <remarks>A continuation captured in a run that has ended is dropped instead of running in the next run's frames,
    /// where it would act on a game that is gone (as it never runs once a real process has ended).</remarks>
    public static SynchronizationContext Context => _context;

    /// <summary>True when called on the engine's main thread.</summary>
    public static bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Queues an action for the next drain on the main thread (any thread may call it).</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Queue.Enqueue((static s => ((Action)s!)(), action));
    }

    /// <summary>Runs the action now when on the main thread, else queues it.</summary>
    public static void Run(Action action)
    {
        if (IsMainThread)
            action();
        else
            Post(action);
    }

    internal static void Enqueue(SendOrPostCallback callback, object? state) => Queue.Enqueue((callback, state));

    /// <summary>Frame phase 2: runs what was queued before the drain began.</summary>
    internal static void Drain()
    {
        int n = Queue.Count;
        for (int i = 0; i < n && Queue.TryDequeue(out var item); i++)
        {
            try
            {
                item.Callback(item.State);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "Main-thread task failed");
            }
        }
    }

    internal static void Bind()
    {
        _context.Ended = true;
        _context = new MainThreadSynchronizationContext();
        _mainThreadId = Environment.CurrentManagedThreadId;
        while (Queue.TryDequeue(out _))
        {
        }
        // The context the thread had before the engine first ran on it is the one to give back when the run ends; a
        // later one (an earlier run's, or a test framework's for one test body) is not.
        var current = SynchronizationContext.Current;
        if (current is not MainThreadSynchronizationContext && !_outerKept)
        {
            _outer = current;
            _outerKept = true;
        }
        SynchronizationContext.SetSynchronizationContext(_context);
    }

    /// <summary>Makes <see cref="Context"/> the calling thread's context again, should code between frames have swapped it.</summary>
    internal static void Enter()
    {
        if (SynchronizationContext.Current != _context)
            SynchronizationContext.SetSynchronizationContext(_context);
    }

    /// <summary>Gives the calling thread back the context it had before the engine ran on it.</summary>
    /// <remarks>Nothing drains the queue once the run ends, so code awaiting afterwards under our context (a test
    /// framework's own steps on the same thread) would wait forever.</remarks>
    internal static void Unbind()
    {
        _context.Ended = true;
        if (SynchronizationContext.Current is MainThreadSynchronizationContext)
            SynchronizationContext.SetSynchronizationContext(_outer);
        _outer = null;
        _outerKept = false;
    }

    [ThreadStatic]
    private static SynchronizationContext? _outer;
    [ThreadStatic]
    private static bool _outerKept;

    private sealed class MainThreadSynchronizationContext : SynchronizationContext
    {
        /// <summary>Set once its run has ended: nothing posted to it runs any more.</summary>
        public volatile bool Ended;

        public override void Post(SendOrPostCallback d, object? state)
        {
            if (!Ended)
                Enqueue(d, state);
        }

        public override void Send(SendOrPostCallback d, object? state)
        {
            if (Ended)
                return;
            if (IsMainThread)
            {
                d(state);
                return;
            }
            using var done = new ManualResetEventSlim();
            Enqueue(s => { try { d(s); } finally { done.Set(); } }, state);
            done.Wait();
        }

        public override SynchronizationContext CreateCopy() => this;
    }
}
