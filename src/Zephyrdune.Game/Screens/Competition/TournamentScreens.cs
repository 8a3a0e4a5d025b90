using System.Collections;
using GameData;
using Zephyrdune.Game.Gameplay;
using Zephyrdune.Game.Screens.Menu;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.Screens.Competition;

/// <summary>The way back from a tournament run: the Cups tab on the season, then the tournament played.</summary>
public sealed class TournamentScreens : ITournamentScreens
{
    /// <summary>Frames to wait for a screen before giving up, so a missing bar or view cannot hold the run's way home.</summary>
    public const int MaxFrames = 600;

    public IEnumerator ShowTournamentView(TournamentSeasonData season, int seasonIndex)
    {
        ArgumentNullException.ThrowIfNull(season);
        for (var i = 0; i < MaxFrames && (BottomBarView.Instance is not { IsDestroyed: false } || BottomBarView.Instance?.IsIdle() == false); i++)
            yield return null;
        if (BottomBarView.Instance is not { IsDestroyed: false } bar)
            yield break;
        if (UIManager.Instance?.FindActiveView<TournamentSeasonView>(UILayer.FOREGROUND) is not { } seasonView || seasonView.id != season.TournamentSeasonId)
            bar.ShowTournamentView(season);
        TournamentSeasonView? view = null;
        for (var i = 0; i < MaxFrames; i++)
        {
            view = UIManager.Instance?.GetActiveView<TournamentSeasonView>(UILayer.FOREGROUND);
            if (view is not null && view.IsIdle() && bar.IsIdle() && UIManager.Instance!.IsReady())
                break;
            view = null;
            yield return null;
        }
        if (view is null)
            yield break;
        view.ShowTournamentView(seasonIndex);
        for (var i = 0; i < MaxFrames && UIManager.Instance?.GetActiveView<TournamentView>(UILayer.FOREGROUND) is null; i++)
            yield return null;
    }
}
