/*
 * Shows a song's header and writes its scores into rows that exist beforehand and are switched on
 * and off. A caller stores a list with SetLeaderboardInfo or SetTournamentLeaderboardInfo and then
 * calls SetupInfo, which turns either list into the same tuples for Fill; PlayItemAnimation
 * afterwards reveals the rows Fill left active. Clear has to come between a song list and a
 * tournament list, because SetupInfo looks at the song list first. The play button leads to
 * ChooseSong, which pops the view and passes the song id to OnSongSelectedEvent.
 */
using System.Collections;
using System.Globalization;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.Account;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Gameplay.Sound;
using Zephyrdune.Game.UI.Events;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.Screens.Competition;

/// <summary>A song's header (name, cover, price, lock) and a fixed set of leaderboard rows filled from a score list, the
/// ranks counted after an offset, the player's own row marked and added below the list when the player is not in it.</summary>
public sealed class SongLeaderboard : Behaviour
{
    /// <summary>
    /// The invariant culture groups the digits with commas, so a price of 1500 reads "1,500" on the
    /// line under the coin.
    /// </summary>
    public const string PRICE_TEXT = "<sprite name=coin>\n{0:n0}";
    public const int AnimatedRows = 5;
    public const float RowAnimationSeconds = 0.1f;

    public Label? songPrice;
    public Label? songName;
    public Image? albumCover;
    public LeaderboardItem[] items = [];
    public SceneObject?[] UnlockedItems = [];
    public SceneObject?[] LockedItem = [];
    public BoolEvent? loadingEvent;
    public LeaderboardItem? myLeaderboardItem;
    public Action<int>? OnSongSelectedEvent;
    public bool isLocked;
    public int songCost = 999;
    public int songID = -1;
    public List<LeaderboardUserScore>? data;
    public List<TournamentUserScoreData>? tournamentData;
    /// <summary>
    /// Used by Fill to decide on an extra row for the player; 0 or less means no such row.
    /// </summary>
    public int cachedScore;
    /// <summary>
    /// Number of ranks placed before the first row; with 3, row 0 shows rank 4.
    /// </summary>
    public int rankOffset;
    /// <summary>
    /// Not null while the reveal is running, so StopItemAnimation knows whether there is a routine
    /// to stop.
    /// </summary>
    public Routine? showItemCoroutine;

    /// <summary>The signed-in player as the rows show them: id, display name, photo URL.</summary>
    public Func<(string Id, string Name, string PhotoUrl)> player = SignedInPlayer;

    /// <summary>
    /// Without an account the id is empty, and Fill then marks no listed entry as the player's.
    /// </summary>
    public static (string Id, string Name, string PhotoUrl) SignedInPlayer() => AccountManager.Instance is { } account
        ? (account.GetUserId(true), account.GetUserDisplayName(), account.GetUserPhotoUrl())
        : ("", "", "");

    public void SetInfo(int songID, string name, Sprite? cover)
    {
        this.songID = songID;
        if (songName is not null)
            songName.Text = name;
        if (albumCover is not null)
            albumCover.Sprite = cover;
    }

    public void SetPrice(int price)
    {
        songCost = price;
        if (songPrice is not null)
            songPrice.Text = string.Format(CultureInfo.InvariantCulture, PRICE_TEXT, price);
    }

    public void SetLocked(bool value)
    {
        isLocked = value;
        // The two arrays may differ in length, so the loop runs to the longer one and checks each
        // index against both. SetActive is called only on objects whose state has to change.
        for (var i = 0; i < Math.Max(LockedItem.Length, UnlockedItems.Length); i++)
        {
            if (i < LockedItem.Length && LockedItem[i] is { } locked && locked.ActiveSelf != value)
                locked.SetActive(value);
            if (i < UnlockedItems.Length && UnlockedItems[i] is { } unlocked && unlocked.ActiveSelf == value)
                unlocked.SetActive(!value);
        }
    }

    public void SetLeaderboardInfo(List<LeaderboardUserScore>? scores, int rankOffset)
    {
        data = scores;
        this.rankOffset = rankOffset;
    }

    public void SetTournamentLeaderboardInfo(List<TournamentUserScoreData>? scores, int rankOffset)
    {
        tournamentData = scores;
        this.rankOffset = rankOffset;
    }

    public void SetCachedScore(int score) => cachedScore = score;

    public void Clear()
    {
        foreach (var item in items)
        {
            item.SceneObject.SetActive(false);
            item.Hide();
        }
        // Fill sets this row for tournament lists alone and does not reset it, so it is dropped
        // here together with the lists.
        myLeaderboardItem = null;
        data = null;
        tournamentData = null;
    }

    /// <summary>
    /// With neither list set, the rows stay as they are.
    /// </summary>
    public void SetupInfo()
    {
        if (data is not null)
            Fill(data.Select(e => (e.userId, e.userName, e.photoUrl, e.score)).ToList(), tournament: false);
        else if (tournamentData is not null)
            Fill(tournamentData.Select(e => (e.userId, e.userName, e.photoUrl, e.score)).ToList(), tournament: true);
    }

    /// <summary>
    /// Fills rows from the top and switches off what is left. With 5 rows, 8 entries, a cached
    /// score of 40 and a fifth entry of 50, a player missing from the first five gets row 4 and
    /// entries 0 to 3 stay above it.
    /// </summary>
    private void Fill(List<(string UserId, string? Name, string? PhotoUrl, int Score)> entries, bool tournament)
    {
        var n = items.Length;
        var j = Math.Min(entries.Count, n);
        var me = player();
        // The test below compares with the last entry that fits, which relies on the list running
        // from best to worst. A cached score above that entry adds no row.
        var c = cachedScore;
        // The player's own score is added under the list when they are not listed and would not rank inside it.
        var extra = c > 0 && (j == 0 || entries[j - 1].Score >= c);
        var found = false;
        for (var i = 0; i < j; i++)
        {
            var entry = entries[i];
            var row = items[i];
            // A listed player is shown with the account's current name and photo instead of those
            // stored with the score.
            if (me.Id.Length > 0 && entry.UserId == me.Id)
            {
                Activate(row, i + rankOffset + 1, me.Name, entry.Score, isPlayer: true);
                row.SetupAvatar(entry.UserId, me.PhotoUrl);
                if (tournament)
                    myLeaderboardItem = row;
                found = true;
                continue;
            }
            // Reached only when the entries fill all rows and the player was not among those
            // before. The last entry gives up its row, and lowering j makes that row free for the
            // step after the loop.
            if (extra && !found && i == n - 1)
            {
                j = n - 1;
                break;
            }
            Activate(row, i + rankOffset + 1, entry.Name, entry.Score, isPlayer: false);
            row.SetupAvatar(entry.UserId, entry.PhotoUrl ?? "");
        }
        if (extra && j < n && !found)
        {
            // Index j is the first row not used by an entry. Rank 0 is passed because the player's
            // real place is not known from this list.
            var own = items[j];
            Activate(own, 0, me.Name, c, isPlayer: true);
            own.SetupAvatar(me.Id, me.PhotoUrl);
            j++;
        }
        for (var i = j; i < n; i++)
            items[i].SceneObject.SetActive(false);
    }

    private static void Activate(LeaderboardItem row, int rank, string? name, int score, bool isPlayer)
    {
        row.SceneObject.SetActive(true);
        row.SetRank(rank);
        row.SetInfo(name, score.ToString(CultureInfo.InvariantCulture));
        row.IsPlayer = isPlayer;
    }

    /// <summary>
    /// Adds up row heights without spacing or padding, which the caller has to add. With rows 80
    /// high, pos 2 gives 160 to 240; a pos past the end gives the total height for both values.
    /// </summary>
    public void GetItemYRange(int pos, out float y0, out float y1)
    {
        y0 = 0;
        for (var i = 0; i < pos && i < items.Length; i++)
            y0 += items[i].GetHeight();
        y1 = y0 + (pos < items.Length ? items[pos].GetHeight() : 0);
    }

    public void PlayItemAnimation()
    {
        StopItemAnimation();
        // The routine runs on the application object, not on this one, so it would outlive this
        // leaderboard if OnDestroy did not stop it.
        if (GameApplication.Instance is { } hub)
            showItemCoroutine = hub.StartRoutine(ShowItems());
    }

    public void StopItemAnimation()
    {
        if (showItemCoroutine is not null)
            GameApplication.Instance?.StopRoutine(showItemCoroutine);
        showItemCoroutine = null;
    }

    private IEnumerator ShowItems()
    {
        // Waits a frame before the first row is shown.
        yield return null;
        for (var i = 0; i < items.Length; i++)
        {
            if (!items[i].SceneObject.ActiveSelf)
                continue;
            items[i].Show();
            // The first five row slots are revealed 0.1 seconds apart and the rest follow in one
            // go: with 8 active rows, row 4 comes about 0.4 seconds after row 0, and rows 5 to 7
            // together about 0.1 seconds later.
            if (i < AnimatedRows)
                yield return new WaitForSeconds(RowAnimationSeconds);
        }
        showItemCoroutine = null;
    }

    /// <summary>Shares a picture of the song shown here with the player's cached score.</summary>
    public void OnShareButtonPressed()
    {
        SoundSystem.Instance?.PlaySFX(ExSoundIDs.SFX_ZEPHYR_CLICK);
        Zephyrdune.Game.Sdk.Share.Screenshot.ShareResult(songName?.Text ?? "", cachedScore.ToString(CultureInfo.InvariantCulture));
    }

    public void OnPlayButtonPressed()
    {
        SoundSystem.Instance?.PlaySFX(ExSoundIDs.UI_ACCEPT);
        if (GameApplication.Instance is { } hub)
            hub.ShowInterstitial(ChooseSong);
        else
            ChooseSong();
    }

    /// <summary>Closes the screen and hands the song on; the busy overlay raised here is lowered once the screen has closed.</summary>
    public void ChooseSong()
    {
        loadingEvent?.Raise(true);
        // The id and the callback are copied now because the closure below runs after the view has
        // closed, when the fields may hold something else.
        var id = songID;
        var callback = OnSongSelectedEvent;
        if (UIManager.Instance is not { } ui)
        {
            loadingEvent?.Raise(false);
            callback?.Invoke(id);
            return;
        }
        ui.PopView(UILayer.FOREGROUND, () =>
        {
            loadingEvent?.Raise(false);
            callback?.Invoke(id);
        });
    }

    protected override void OnDestroy() => StopItemAnimation();
}
