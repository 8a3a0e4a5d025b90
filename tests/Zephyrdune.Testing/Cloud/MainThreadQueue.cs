using System.Collections.Concurrent;

namespace Zephyrdune.LocalCloud.Tests.Support;

/// <summary>A stand-in for the game's main thread: runs posted actions one at a time, in order, on one thread.</summary>
public sealed class MainThreadQueue : IDisposable
{
    private readonly BlockingCollection<Action> _actions = new();
    private readonly Thread _thread;
    private readonly ConcurrentQueue<Exception> _failures = new();

    public MainThreadQueue()
    {
        _thread = new Thread(Run) { IsBackground = true, Name = "test main thread" };
        _thread.Start();
    }

    public int ManagedThreadId => _thread.ManagedThreadId;

    /// <summary>Exceptions thrown by posted actions.</summary>
    public IReadOnlyCollection<Exception> Failures => _failures;

    public void Post(Action action) => _actions.Add(action);

    public void Dispose()
    {
        _actions.CompleteAdding();
        _thread.Join(TimeSpan.FromSeconds(5));
    }

    private void Run()
    {
        foreach (var action in _actions.GetConsumingEnumerable())
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                _failures.Enqueue(ex);
            }
        }
    }
}
