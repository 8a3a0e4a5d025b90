using System.Globalization;
using System.Text;

namespace Zephyrdune.Game.Screens.Competition;

/// <summary>One of the three tournament reads.</summary>
public enum ProcessType
{
    UNKNOWN = -1,
    TOP_SCORES = 0,
    USER_SCORE = 1,
    USER_COUNT = 2,
}

/// <summary>A queued tournament read: its arguments, the delay before it may start and its de-duplication key.</summary>
public sealed class Request
{
    public ProcessType processType = ProcessType.UNKNOWN;
    public readonly SortedDictionary<string, object> data = new(StringComparer.Ordinal);
    public float waitTime;
    public string hash = "";

    /// <summary>Real time at which the read started; the queue gives up on it after its time-out.</summary>
    public double startedAt;

    public void AddData(string name, object value) => data[name] = value;

    public int GetInt(string name) => data.TryGetValue(name, out var value) && value is int i ? i : 0;

    /// <summary>The key is the request's own text (read, then every argument not starting with "_"), so two reads share a
    /// key exactly when they ask for the same thing; top-score totals are left out on purpose.</summary>
    public void CalculateHash()
    {
        var text = new StringBuilder(processType.ToString());
        foreach (var (key, value) in data)
        {
            if (key.StartsWith('_'))
                continue;
            text.Append('|').Append(Convert.ToString(value, CultureInfo.InvariantCulture));
        }
        hash = text.ToString();
    }
}
