namespace Zephyrdune.Engine.Tests.Hosting;

/// <summary>A test that opens a window: skipped without a display, except under CI where it must run.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!TestDisplay.IsCi && TestDisplay.UnavailableReason() is { } reason)
            Skip = reason;
    }
}

/// <summary>A table of cases that open a window: skipped without a display, except under CI where they must run.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!TestDisplay.IsCi && TestDisplay.UnavailableReason() is { } reason)
            Skip = reason;
    }
}
