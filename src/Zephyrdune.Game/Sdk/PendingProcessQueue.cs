namespace Zephyrdune.Game.Sdk;

/// <summary>First-in, first-out named steps that run one at a time, pumped once a frame by the owner.</summary>
public sealed class PendingProcessQueue
{
    private readonly List<PendingProcessEntry> entries = new();
    private PendingProcessEntry? activeEntry;

    /// <summary>Appends a step; it starts in a later <see cref="Update"/>.</summary>
    public void AddEntry(string name, Action? processAction, Func<bool>? finishCheckFunc = null) =>
        entries.Add(new PendingProcessEntry(name, processAction, finishCheckFunc));

    /// <summary>True when no step waits (the active one does not count).</summary>
    public bool IsEmpty() => entries.Count == 0;

    /// <summary>Finishes the active step when its test passes, then runs waiting steps until one is left unfinished.</summary>
    public void Update()
    {
        if (activeEntry is not null)
        {
            if (!activeEntry.IsFinished())
                return;
            activeEntry = null;
        }
        while (entries.Count > 0)
        {
            var entry = entries[0];
            entries.RemoveAt(0);
            activeEntry = entry;
            if (!entry.Execute())
                return;
            activeEntry = null;
        }
    }

    /// <summary>True when a waiting step has exactly this name (the active one does not count).</summary>
    public bool HasPendingEntry(string name) => entries.Exists(e => e.GetName() == name);

    /// <summary>Removes the first waiting step with exactly this name.</summary>
    public void RemovePendingEntry(string name)
    {
        int i = entries.FindIndex(e => e.GetName() == name);
        if (i >= 0)
            entries.RemoveAt(i);
    }

    /// <summary>Forgets the active step and drops every waiting one.</summary>
    public void Clear()
    {
        activeEntry = null;
        entries.Clear();
    }
}
