/*
 * Draws one leaderboard row from values its owner pushes in; it reads no scores itself. IsPlayer
 * picks the colours, SetInfo and SetRank fill the texts, and SetupAvatar hands the photo to a
 * binding created on first use and released with the row. Show and Hide change only the group's
 * alpha, so a hidden row stays active. Parts left unset are skipped.
 */
using System.Globalization;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.Screens.Competition;

/// <summary>One leaderboard row: rank, photo, name and score, in the player's look or another player's.</summary>
public sealed class LeaderboardItem : Behaviour
{
    public const string AnonymousKey = "LEADERBOARD_ANONYMOUS";

    public new Label? Name;
    public Label? Score;
    public Label? Rank;
    public Image? Avatar;
    public Image? BG;
    public Image? Outline;
    /// <summary>
    /// In the three colour arrays index 0 is another player's look and 1 the player's own.
    /// </summary>
    public Color[] BGColors = [Color.White, Color.White];
    public Color[] NameColors = [Color.White, Color.White];
    public Color[] OutlineColors = [Color.White, Color.White];
    public CanvasGroup? animator;
    public RectTransform? rectTransform;
    public bool isShowing;
    private bool _isPlayer;
    private AvatarBinding? _avatar;

    /// <summary>
    /// The binding gets a function rather than the image, so creating it does not fix which Avatar
    /// is used.
    /// </summary>
    private AvatarBinding AvatarBinding => _avatar ??= new AvatarBinding(() => Avatar);

    public bool IsPlayer
    {
        get => _isPlayer;
        set
        {
            // Colours are applied on every set, even to the same value; until the first set the
            // row keeps its template's colours.
            _isPlayer = value;
            var look = value ? 1 : 0;
            if (BG is not null)
                BG.Color = BGColors[look];
            if (Name is not null)
                Name.Color = NameColors[look];
            if (Outline is not null)
                Outline.Color = OutlineColors[look];
        }
    }

    public void SetInfo(string? username, string score)
    {
        if (Name is not null)
            Name.Text = string.IsNullOrEmpty(username) ? GameTexts.Get(AnonymousKey) : username;
        if (Score is not null)
            Score.Text = score;
    }

    public void SetRank(int rank)
    {
        // Ranks shown as numbers start at 1; 0 and below, such as -1 for no rank, become "-".
        if (Rank is not null)
            Rank.Text = rank <= 0 ? "-" : rank.ToString(CultureInfo.InvariantCulture);
    }

    public void SetupAvatar(string id, string url) => AvatarBinding.SetupAvatar(id, url);

    public void Show()
    {
        if (isShowing)
            return;
        isShowing = true;
        if (animator is not null)
            animator.Alpha = 1f;
    }

    public void Hide()
    {
        // isShowing starts false, so Hide before the first Show does nothing and the alpha stays
        // as the template set it.
        if (!isShowing)
            return;
        isShowing = false;
        if (animator is not null)
            animator.Alpha = 0f;
    }

    public RectTransform GetRectTransform() => rectTransform ??= (RectTransform)Transform;

    public float GetWidth() => GetRectTransform().Rect.Width;

    public float GetHeight() => GetRectTransform().Rect.Height;

    public void CopyRectTransform(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var own = GetRectTransform();
        own.AnchorMin = rect.AnchorMin;
        own.AnchorMax = rect.AnchorMax;
        own.AnchoredPosition = rect.AnchoredPosition;
        own.SizeDelta = rect.SizeDelta;
        own.OffsetMin = rect.OffsetMin;
        own.OffsetMax = rect.OffsetMax;
    }

    /// <summary>
    /// Uses the field, not the property, so a row that never had a photo does not create a binding
    /// just to release it.
    /// </summary>
    protected override void OnDestroy() => _avatar?.Release();
}
