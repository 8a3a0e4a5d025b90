using System.Collections;
using System.Globalization;
using Zephyrdune.Engine;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.App;

/// <summary>A wait with a limit and an error route: each time the limit passes, the player gets a retry popup; pressing
/// it runs the retry step (when given) and the wait goes on. So a start never hangs silently on a dead server.</summary>
public static class LimitedWait
{
    /// <summary>How long one start-up step may take before the player is offered a retry, in seconds of real time.</summary>
    public static float LimitSeconds = 20f;

    /// <summary>Ends once <paramref name="done"/> holds; without a view manager a passed limit only logs.</summary>
    public static IEnumerator Until(Func<bool> done, string what, Action? retry = null)
    {
        while (!done())
        {
            double deadline = Clock.RealtimeAsDouble + LimitSeconds;
            while (!done() && Clock.RealtimeAsDouble < deadline)
                yield return null;
            if (done())
                yield break;
            Log.Error("The start-up step \"" + what + "\" did not end in " + LimitSeconds.ToString(CultureInfo.InvariantCulture) + " s");
            if (UIManager.Instance is null || GameApplication.Instance is not { } hub)
                continue;
            var retried = false;
            hub.ShowRetryInfoPopup("[/s.CONNECTION_ERROR]", "[/s.CHECK_INTERNET]", () => retried = true);
            while (!retried && !done())
                yield return null;
            if (retried && !done())
                retry?.Invoke();
        }
    }
}
