namespace Zephyrdune.Platform.Dependencies;

/// <summary>
/// Stand-in of the cloud platform's dependency check. The desktop build has what the cloud platform needs (LocalCloud
/// stands in for it), so the check answers available; tests choose another answer and a delay. It always answers.
/// </summary>
public static class DependencyCheck
{
    private static volatile DependencyStatus _answer = DependencyStatus.Available;
    private static long _delayTicks;

    /// <summary>The status the check answers with.</summary>
    public static DependencyStatus Answer
    {
        get => _answer;
        set => _answer = value;
    }

    /// <summary>How long the check takes.</summary>
    public static TimeSpan Delay
    {
        get => TimeSpan.FromTicks(Interlocked.Read(ref _delayTicks));
        set => Interlocked.Exchange(ref _delayTicks, Math.Max(0, value.Ticks));
    }

    /// <summary>Checks (and where it can, repairs) what the cloud platform needs; completes on a worker thread.</summary>
    public static Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        var answer = Answer;
        var delay = Delay;
        return Task.Run(async () =>
        {
            if (delay > TimeSpan.Zero)
                await Task.Delay(delay).ConfigureAwait(false);
            return answer;
        });
    }

    /// <summary>Back to the desktop's answer: available at once.</summary>
    public static void Reset()
    {
        Answer = DependencyStatus.Available;
        Delay = TimeSpan.Zero;
    }
}
