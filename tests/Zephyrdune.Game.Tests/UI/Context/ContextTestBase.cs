/*
 * Supplies the fixture and the recording listener that the context tests share. The tree and the
 * log sinks are static, so the constructor resets the tree, builds it anew and sends the log to
 * memory, and Dispose undoes this with a console sink and another reset. Probe lets a test observe
 * call order and act from inside a call.
 */
using Zephyrdune.Engine;
using Zephyrdune.Game.UI;

namespace Zephyrdune.Game.Tests.UI;

/// <summary>Gives each test a fresh tree and captures the log.</summary>
public abstract class ContextTestBase : IDisposable
{
    protected readonly MemoryLogSink LogSink = new();

    protected ContextTestBase()
    {
        // Must precede Init, which keeps a root that already exists.
        Context.ResetForTests();
        Context.Init();
        Log.SetSinks(LogSink);
    }

    protected static Context Root => Context.Root!;

    protected static Context Scratch => Context.Scratch!;

    protected IEnumerable<string> Errors => LogSink.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);

    public virtual void Dispose()
    {
        Log.SetSinks(new ConsoleLogSink());
        Context.ResetForTests();
        GC.SuppressFinalize(this);
    }
}

/// <summary>A listener that records its calls into a shared journal and can act while it is called.</summary>
public sealed class Probe : IContextBindable
{
    private readonly List<string> _journal;

    public Probe(string name, List<string> journal)
    {
        Name = name;
        _journal = journal;
    }

    public string Name { get; }

    public int Updates { get; private set; }

    public int Rebinds { get; private set; }

    public Action? OnUpdate { get; set; }

    public Action? OnRebind { get; set; }

    public void UpdateBind()
    {
        Updates++;
        // Counted and journaled before the callback, so a callback that throws still leaves its
        // trace.
        _journal.Add(Name);
        OnUpdate?.Invoke();
    }

    public void RecreateBinds()
    {
        Rebinds++;
        _journal.Add("rebind " + Name);
        OnRebind?.Invoke();
    }

    public override string ToString() => Name;
}
