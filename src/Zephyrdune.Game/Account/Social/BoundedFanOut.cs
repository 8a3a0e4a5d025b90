using System.Collections;
using Zephyrdune.Engine;

namespace Zephyrdune.Game.Account;

/// <summary>
/// Runs a number of database operations with at most <see cref="AccountManager.MAX_CONCURRENCY"/> in flight and at most one
/// started per frame; the first step runs inside the call. Operations report their end from any thread.
/// </summary>
public sealed class BoundedFanOut
{
    private readonly int _total;
    private readonly Action<int, Action> _start;
    private readonly Action? _onFinished;
    private int _started;
    private int _done;

    private BoundedFanOut(int total, Action<int, Action> start, Action? onFinished)
    {
        _total = total;
        _start = start;
        _onFinished = onFinished;
    }

    /// <summary>Operations that have ended, whether they succeeded or failed.</summary>
    public int Done => Volatile.Read(ref _done);

    /// <summary>Starts operation k by calling start(k, done) for each k below total; done must be called once when that operation ends.</summary>
    /// <param name="owner">The component the routine runs on.</param>
    /// <param name="onFinished">Runs in a routine step, on the main thread, once every operation has ended.</param>
    public static BoundedFanOut Run(Behaviour? owner, int total, Action<int, Action> start, Action? onFinished)
    {
        var fanOut = new BoundedFanOut(Math.Max(0, total), start, onFinished);
        if (!owner.IsAlive())
            throw new InvalidOperationException("A fan-out needs a component to run on.");
        owner!.StartRoutine(fanOut.Steps());
        return fanOut;
    }

    /// <summary>A fan-out whose operation k reports what it found (none when it found nothing or failed) by calling report once.</summary>
    /// <param name="onFinished">Gets the items found, in the order the operations ended; runs on the main thread.</param>
    public static BoundedFanOut Collect<T>(Behaviour? owner, int total, Action<int, Action<T?>> start, Action<List<T>> onFinished) where T : class
    {
        ArgumentNullException.ThrowIfNull(onFinished);
        var found = new List<T>();
        return Run(owner, total, (k, done) => start(k, item =>
        {
            if (item is not null)
            {
                lock (found)
                    found.Add(item);
            }
            done();
        }), () =>
        {
            List<T> result;
            lock (found)
                result = [.. found];
            onFinished(result);
        });
    }

    private IEnumerator Steps()
    {
        while (true)
        {
            if (Done >= _total)
            {
                _onFinished?.Invoke();
                yield break;
            }
            if (_started < _total && _started - Done < AccountManager.MAX_CONCURRENCY)
            {
                int k = _started++;
                int reported = 0;
                _start(k, () =>
                {
                    // One report per operation, however often its callbacks fire.
                    if (Interlocked.Exchange(ref reported, 1) == 0)
                        Interlocked.Increment(ref _done);
                });
            }
            yield return null;
        }
    }
}
