using System.Collections.Concurrent;
using Zephyrdune.Engine;

namespace Zephyrdune.Platform.Android;

/// <summary>The app's Android activity: its application context, its package manager and its UI thread.</summary>
public sealed class AndroidActivity
{
    private static readonly BlockingCollection<Action> UiQueue = StartUiThread();
    private readonly AndroidContext _context = new();
    private readonly PackageManager _packageManager = new();

    internal AndroidActivity()
    {
    }

    public AndroidContext GetApplicationContext() => _context;

    public PackageManager GetPackageManager() => _packageManager;

    /// <summary>Runs the action later on the UI thread, one action after another in the order given.</summary>
    public void RunOnUiThread(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        UiQueue.Add(action);
    }

    private static BlockingCollection<Action> StartUiThread()
    {
        var queue = new BlockingCollection<Action>();
        var thread = new Thread(() =>
        {
            foreach (var action in queue.GetConsumingEnumerable())
            {
                try
                {
                    action();
                }
                catch (Exception ex)
                {
                    Log.Exception(ex, "UI thread");
                }
            }
        })
        {
            IsBackground = true,
            Name = "Android UI",
        };
        thread.Start();
        return queue;
    }
}
