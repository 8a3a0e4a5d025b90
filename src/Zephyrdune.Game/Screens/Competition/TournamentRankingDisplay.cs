/*
 * Draws one column of the podium: Init sets height, name and score, while SetPlayer, SetRank and
 * SetupAvatar fill in the rest independently. Parts that are not wired up are skipped.
 */
using System.Globalization;
using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.Screens.Competition;

/// <summary>One podium column: its height grows with the square of the score's share of the best score.</summary>
public sealed class TournamentRankingDisplay : Behaviour
{
    /// <summary>
    /// Index 0 is the look of other players and 1 that of the player, so both colour arrays need
    /// two entries.
    /// </summary>
    public Color[] nameColors = [Color.White, Color.White];
    public Color[] backgroundColors = [Color.White, Color.White];
    public float minHeight = 120f;
    public float maxHeight = 360f;
    public RectTransform? columnDisplay;
    public Image? background;
    public Label? nameText;
    public Label? scoreText;
    public Image? avatar;
    public Label? rankText;
    private AvatarBinding? _avatar;

    public void SetPlayer(bool value)
    {
        var look = value ? 1 : 0;
        if (nameText is not null)
            nameText.Color = nameColors[look];
        if (background is not null)
            background.Color = backgroundColors[look];
    }

    public void Init(int score, int maxScore, string? name)
    {
        // The cast avoids integer division. A best score of zero or less gives 0, hence minHeight.
        var t = maxScore > 0 ? Math.Clamp(score / (float)maxScore, 0f, 1f) : 0f;
        if (columnDisplay is not null)
            columnDisplay.SizeDelta = new Vector2(columnDisplay.SizeDelta.X, ColumnHeight(t));
        if (nameText is not null)
            nameText.Text = string.IsNullOrEmpty(name) ? GameTexts.Get(LeaderboardItem.AnonymousKey) : name;
        if (scoreText is not null)
            scoreText.Text = score.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// With the default heights half the best score gives 120 + 240 * 0.25 = 180, and the best
    /// score gives 360.
    /// </summary>
    public float ColumnHeight(float t) => minHeight + (maxHeight - minHeight) * t * t;

    public void SetRank(int rank)
    {
        if (rankText is not null)
            rankText.Text = rank.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The binding is created on first use and reused after that; OnDestroy releases it if it
    /// exists.
    /// </summary>
    public void SetupAvatar(string id, string url) => (_avatar ??= new AvatarBinding(() => avatar)).SetupAvatar(id, url);

    public void Destroy() => Destroy(SceneObject);

    protected override void OnDestroy() => _avatar?.Release();
}
