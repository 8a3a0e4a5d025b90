namespace Zephyrdune.Engine.Tweening;

/// <summary>Runs every tween once per frame, at the end of the update phase, and finds or kills them by target.</summary>
public static class TweenEngine
{
    private static readonly List<Tween> Active = new(64);

    /// <summary>Number of tweens running or waiting for their delay (those inside sequences not counted).</summary>
    public static int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in Active)
                if (t.IsActive && !t.InSequence)
                    n++;
            return n;
        }
    }

    /// <summary>Kills every tween of the target (and its sequences' children of that target are left to their sequence).</summary>
    public static int Kill(object target, bool complete = false)
    {
        int n = 0;
        for (int i = 0; i < Active.Count; i++)
        {
            var t = Active[i];
            if (t.IsActive && !t.InSequence && Equals(t.Target, target))
            {
                t.Kill(complete);
                n++;
            }
        }
        return n;
    }

    /// <summary>Kills every tween.</summary>
    public static void KillAll(bool complete = false)
    {
        for (int i = 0; i < Active.Count; i++)
            if (!Active[i].InSequence)
                Active[i].Kill(complete);
    }

    /// <summary>True when a running tween has this target.</summary>
    public static bool IsTweening(object target)
    {
        foreach (var t in Active)
            if (t.IsActive && !t.InSequence && Equals(t.Target, target))
                return true;
        return false;
    }

    internal static T Add<T>(T tween) where T : Tween
    {
        tween.CreatedFrame = Clock.FrameCount;
        Active.Add(tween);
        return tween;
    }

    /// <summary>End of frame phase 4: advances every tween made before this frame.</summary>
    internal static void Update()
    {
        int frame = Clock.FrameCount;
        float dt = Clock.DeltaTime, udt = Clock.UnscaledDeltaTime;
        int count = Active.Count;
        bool dirty = false;
        for (int i = 0; i < count; i++)
        {
            var t = Active[i];
            if (!t.IsActive || t.InSequence)
            {
                dirty = true;
                continue;
            }
            if (t.CreatedFrame == frame)
                continue;
            try
            {
                t.Advance(t.UsesRealTime ? udt : dt);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "Tween failed; it is killed");
                t.Kill();
            }
            if (!t.IsActive)
                dirty = true;
        }
        if (dirty)
            Active.RemoveAll(static t => !t.IsActive || t.InSequence);
    }

    internal static void Reset() => Active.Clear();
}
