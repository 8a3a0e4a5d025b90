namespace Zephyrdune.Game.Screens.Competition;

/// <summary>How far the trophy road's bar is filled for a star total: each step owns an equal share, and the bar reaches
/// the middle of step k's share exactly when the stars equal its target.</summary>
public static class TrophyRoadFill
{
    /// <summary>The fill 0..1 and whether the star-count marker is placed (between two steps); targets ascend.</summary>
    public static (float Fill, bool PlaceMarker) For(IReadOnlyList<int> targets, int star)
    {
        var n = targets.Count;
        if (n == 0)
            return (0f, false);
        var m = LastReached(targets, star);
        if (m == n - 1)
            return (1f, false);
        if (m == -1)
            return (targets[0] > 0 ? 1f / n * 0.5f * ((float)star / targets[0]) : 0f, false);
        var span = targets[m + 1] - targets[m];
        var within = span > 0 ? (float)(star - targets[m]) / span : 0f;
        return ((m + 0.5f) / n + within / n, true);
    }

    /// <summary>The last step whose target is at most the stars, by bisection; -1 when none is.</summary>
    public static int LastReached(IReadOnlyList<int> targets, int star)
    {
        int lo = 0, hi = targets.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (targets[mid] <= star)
                lo = mid + 1;
            else
                hi = mid;
        }
        return lo - 1;
    }
}
