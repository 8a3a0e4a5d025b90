/*
 * Shows a joined tournament's state by switching on one of three panels from the clock, and keeps
 * the rank at "-" until SetPlayerRank supplies one.
 */
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI.Text;

namespace Zephyrdune.Game.Screens.Competition;

/// <summary>The season screen's card of a joined tournament: its state and the player's rank.</summary>
public sealed class JoinedTournamentDisplay : TournamentCard
{
    public SceneObject? finishedPanel;
    public SceneObject? comingSoonPanel;
    public SceneObject? inProgressPanel;
    public Label? playerRankText;

    public override void Init(int id, int seasonIndex)
    {
        base.Init(id, seasonIndex);
        if (playerRankText is not null)
            playerRankText.Text = "-";
    }

    public override void UpdateTimeLeft()
    {
        var now = Now;
        // Both ends count as running: with a start of 100 and a duration of 50, 99 is coming soon,
        // 100 and 150 are running, and 151 is finished.
        var finished = now > startTime + duration;
        var running = !finished && startTime <= now;
        finishedPanel?.SetActive(finished);
        inProgressPanel?.SetActive(running);
        comingSoonPanel?.SetActive(!finished && !running);
        available = running;
    }

    public void SetPlayerRank(int rank)
    {
        if (playerRankText is not null)
            playerRankText.Text = CountText(rank);
    }
}
