/*
 * Drives one row of a song list and turns a tap on it into playing, downloading or unlocking the
 * song. A list fills the row through SetSongInfo, which stores the list position first because the
 * score, star and download lookups all start from it. OnButtonTap then branches on the lock and
 * the download state, and a play leaves the row through ButtonTapEvent. A running download is
 * followed by a done callback held by DownloadMgr and by a polling routine that moves the fill.
 * The row listens for rewarded video status only between OnEnable and OnDisable, and gives back
 * its download callback and binding names in OnDestroy.
 */
using System.Collections;
using System.Globalization;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.Account;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Gameplay.Hud;
using Zephyrdune.Game.Gameplay.Sound;
using Zephyrdune.Game.Sdk;
using Zephyrdune.Game.Sdk.Songs;
using Zephyrdune.Game.UI.Events;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.Screens.Menu;

/// <summary>The download state of a row: one status object per state and a progress fill.</summary>
public sealed class DownloadButton : Behaviour
{
    /// <summary>
    /// The values from 0 up double as indexes into statusObjs, so their order must match the order
    /// of that array; NONE is -1 and matches no index.
    /// </summary>
    public enum STATE
    {
        NONE = -1,
        DOWNLOADED = 0,
        NOT_AVAILABLE = 1,
        DOWNLOADING = 2,
    }

    public SceneObject?[] statusObjs = [];
    public Image? progression;
    public SceneObject? GlowObj;
    public STATE state = STATE.NONE;

    public bool IsReadyToPlay => state == STATE.DOWNLOADED;

    public bool IsDownloading => state == STATE.DOWNLOADING;

    /// <summary>
    /// Leaves on only the status object whose index equals the state: DOWNLOADING (2) turns
    /// statusObjs[2] on and the others off. The same state twice returns early, so objects switched
    /// by other code are not put back by a repeat call.
    /// </summary>
    public void SetState(STATE value)
    {
        if (value == state)
            return;
        state = value;
        GlowObj?.SetActive(value != STATE.DOWNLOADING);
        for (int i = 0; i < statusObjs.Length; i++)
            statusObjs[i]?.SetActive(i == (int)value);
    }

    /// <summary>
    /// Values outside 0..1 are pinned to the ends, so 1.2 fills the image completely.
    /// </summary>
    public void SetProgression(float progress)
    {
        if (progression is not null)
            progression.FillAmount = Math.Clamp(progress, 0f, 1f);
    }
}

/// <summary>Friend avatars beside a row; the leaderboard screens fill them.</summary>
public interface IAvatarItem
{
    SceneObject SceneObject { get; }

    void SetupAvatar(string userId, string photoUrl);

    void SetIsPlayer(bool isPlayer);
}

/// <summary>One friend's score entry as the rows show it.</summary>
public sealed class LeaderboardUserScore
{
    public string userId = "";
    public string photoUrl = "";
    public int score;
}

/// <summary>One song in a list: name, album art, best score and stars, lock, download state. A tap plays it (after the
/// interstitial), downloads it first when it is missing, or offers a video that unlocks it.</summary>
public class SongItem : Behaviour
{
    /// <summary>
    /// Seconds the play button stays disabled after a tap that plays the song.
    /// </summary>
    public const float reactivatePlayButtonDelay = 0.5f;
    public const float ProgressPollSeconds = 0.5f;

    public Label? songName;
    public Label? bestScore;
    public Image? imgAlbum;
    public SceneObject?[]? LockedItems;
    public SceneObject?[]? UnlockedItems;
    public SceneObject? objFriends;
    public SceneObject? watchAdBtn;
    public CanvasGroup? animator;
    public Button? playButton;
    public DownloadButton? downloadButton;
    public SceneObject? RVLoadIcon;
    public BoolEvent? loadingEvent;
    public Transform? starRoot;
    public Func<SceneObject>? starPrefab;
    public SceneObject? fullStarButtonObject;
    public readonly List<SceneObject> starObjects = new();
    public IAvatarItem[] topFriends = [];
    public RectTransform? friendsParent;
    public Action<int>? ButtonTapEvent;
    /// <summary>
    /// Position in the list of the current mode, not a level id. While it is -1 the name and id
    /// lookups give "" and RefreshSongStatus does nothing.
    /// </summary>
    public int songID = -1;
    public bool isLocked;
    public SceneObject? tutorialPoint;
    public string bindingName = "";
    /// <summary>
    /// The last score passed to SetBestScore, negative ones included; UpdateScore changes the text
    /// without touching it.
    /// </summary>
    public int displayScore = -1;
    public Routine? downloadCoroutine;
    public bool isShowing;

    /// <summary>Colours of the album disc for songs without album art, picked by level id.</summary>
    public Color[] albumColors = [];

    /// <summary>The line that says the last download failed; hidden once the row shows another state.</summary>
    public Label? errorText;

    private Routine? _enableRoutine;
    private bool _downloadRegistered;
    /// <summary>
    /// The name the callback was registered under. A pooled row can be given another song
    /// meanwhile, and GetSongName would then return a different name than the one to unregister.
    /// </summary>
    private string _registeredName = "";

    public int SongID => songID;

    private static GameApplication? Hub => GameApplication.Instance;

    /// <summary>
    /// Takes two different numbers: id is the list position used for taps and lookups, levelId is
    /// the key of the level data.
    /// </summary>
    public void SetSongInfo(int id, int levelId, Sprite? sprAlbum, bool locked)
    {
        songID = id;
        var level = Hub?.GetLevelData(levelId);
        if (songName is not null)
            songName.Text = level?.DisplayName ?? "";
        if (level is not null)
            SceneObject.Name = "Song_" + level.Name;
        // Art wins over colour. The unsigned casts keep the index in range for a negative id as
        // well: with 3 colours, level 7 takes colour 1 and level -1 takes colour 0.
        if (imgAlbum is not null && sprAlbum is not null)
            imgAlbum.Sprite = sprAlbum;
        else if (imgAlbum is not null && albumColors.Length > 0)
            imgAlbum.Color = albumColors[(int)((uint)levelId % (uint)albumColors.Length)];
        ShowError(false);
        // Forced, because a reused row often has the same lock value as before and would otherwise
        // skip the refresh of its download state. It also has to come before SetupBestScore, which
        // reads isLocked.
        SetLock(locked, true);
        SetupBestScore();
        SetupStarDisplay();
        fullStarButtonObject?.SetActive(Hub?.isDebugMode ?? false);
    }

    /// <summary>
    /// Without force an unchanged lock returns early; with it the objects and the status that goes
    /// with the lock are worked out again.
    /// </summary>
    public void SetLock(bool locked, bool force)
    {
        if (locked == isLocked && !force)
            return;
        isLocked = locked;
        foreach (var obj in LockedItems ?? [])
        {
            if (obj is not null && obj.ActiveSelf != locked)
                obj.SetActive(locked);
        }
        foreach (var obj in UnlockedItems ?? [])
        {
            if (obj is not null && obj.ActiveSelf == locked)
                obj.SetActive(!locked);
        }
        // A locked row shows whether a video is ready; an unlocked one shows its download state,
        // which RefreshSongStatus refuses to work out while isLocked is true.
        if (locked)
            OnRewardedVideoStatusChanged(Hub?.IsRewardedVideoReady() ?? false);
        else
            RefreshSongStatus();
    }

    public void SetupBestScore() => SetBestScore(isLocked ? 0 : Hub?.GetBestScore(GetSongId()) ?? 0);

    /// <summary>
    /// A negative score blanks the text, yet displayScore keeps the number as given.
    /// </summary>
    public void SetBestScore(int score)
    {
        if (bestScore is not null)
            bestScore.Text = score < 0 ? "" : score.ToString(CultureInfo.InvariantCulture);
        displayScore = score;
    }

    public void UpdateScore(int score)
    {
        if (bestScore is not null)
            bestScore.Text = score.ToString(CultureInfo.InvariantCulture);
    }

    public int GetDisplayScore() => displayScore;

    /// <summary>
    /// Rebuilds the stars from nothing. The old ones go before the early return, so a row without a
    /// hub or star prefab ends up with none.
    /// </summary>
    public void SetupStarDisplay()
    {
        foreach (var star in starObjects)
            Destroy(star);
        starObjects.Clear();
        if (Hub is not { } hub || starRoot is null || starPrefab is null)
            return;
        var best = hub.GetBestStar(GetSongId());
        // The larger number wins, so no earned star is dropped: best 1 with 3 star points gives
        // one filled and two empty stars, best 4 with 3 star points gives four filled ones.
        var count = Math.Max(best, hub.gameParameter is null ? 0 : hub.GetNumStarPoints());
        for (int i = 0; i < count; i++)
        {
            var star = Templates.Instantiate(starPrefab, starRoot);
            // The star icon shows an earned star by its fill, its sprite stays the same.
            if (star.GetComponent<GameStarDisplay>() is { } display)
            {
                display.SetActive(i < best);
                display.SetFill(i < best ? 1f : 0f);
            }
            starObjects.Add(star);
        }
    }

    /// <summary>
    /// Resolves position to song name to song id on each call, so the answer follows the hub's
    /// current list. Scores and stars use this id, while downloads use the name from GetSongName.
    /// </summary>
    public virtual string GetSongId() => Hub is { } hub && songID >= 0 ? hub.GetSongIdFromName(hub.GetSelectedSongName(songID)) : "";

    protected virtual string GetSongName() => Hub is { } hub && songID >= 0 ? hub.GetSelectedSongName(songID) : "";

    public virtual void ProcessTap()
    {
        if (Hub is not { } hub || hub.IsLockingPlay())
            return;
        // Copied before the interstitial: the row may hold another song by the time the callback
        // runs, and the tapped one must be played.
        var id = songID;
        hub.ShowInterstitial(() => ButtonTapEvent?.Invoke(id));
    }

    public void OnButtonTap()
    {
        if (Hub is not { } hub || hub.IsLockingPlay())
            return;
        if (!isLocked)
        {
            SoundSystem.Instance?.PlaySFX(ExSoundIDs.UI_ACCEPT);
            // A row without a download button counts as ready to play.
            if (downloadButton is null || downloadButton.IsReadyToPlay)
            {
                // Checked here as well because RewardedVideoCallback calls this method directly,
                // without going through the button. It stops a second play until the delay is
                // over.
                if (playButton is not null && !playButton.Interactable)
                    return;
                if (playButton is not null)
                    playButton.Interactable = false;
                ProcessTap();
                EnableButtonAfterDelay(reactivatePlayButtonDelay);
            }
            else if (!downloadButton.IsDownloading)
            {
                // Reached only when the song is missing and not on its way; a tap during a
                // download does no more than play the sound.
                if (VantoroSDK.IsInternetConnected())
                    RequestDownloadSong();
                else
                    hub.ShowErrorPopup("[/s.NO_INTERNET]");
            }
            return;
        }
        OnLockedTap(hub);
    }

    /// <summary>A tap on a locked row: a rewarded video unlocks the song of the list at this row's position.</summary>
    protected virtual void OnLockedTap(GameApplication hub)
    {
        if (hub.IsRewardedVideoReady())
        {
            SoundSystem.Instance?.PlaySFX(ExSoundIDs.UI_ACCEPT);
            hub.ShowRewardedVideo("song_unlock", RewardedVideoCallback);
        }
    }

    /// <summary>
    /// Works out the state from the files: a song that is no bundle, or has no bundle info, counts
    /// as DOWNLOADED, since there is nothing to fetch. A bundle needs a file that matches its MD5,
    /// and without a DownloadMgr it counts as missing.
    /// </summary>
    public void RefreshSongStatus()
    {
        if (songID == -1 || isLocked || downloadButton is null)
            return;
        var name = GetSongName();
        if (ABundleMgr.Instance is { } bundles && bundles.IsBundle(name) && bundles.GetBundleInfo(name) is { } info
            && !(DownloadMgr.Instance?.IsFileExist(name, info.MD5) ?? false))
        {
            if (DownloadMgr.Instance is { } downloads && downloads.IsDownloading(name))
            {
                // A download started elsewhere: this row learns its end too, so it never keeps the downloading look.
                Register(downloads, name);
                downloadButton.SetState(DownloadButton.STATE.DOWNLOADING);
                StartProgressDownloading();
            }
            else
            {
                downloadButton.SetState(DownloadButton.STATE.NOT_AVAILABLE);
            }
            return;
        }
        downloadButton.SetState(DownloadButton.STATE.DOWNLOADED);
    }

    /// <summary>
    /// Drops the previous registration first, so the row holds at most one callback at a time.
    /// </summary>
    private void Register(DownloadMgr downloads, string name)
    {
        Unregister();
        downloads.RegisterCallbackDone(name, OnDownloadCallback);
        _downloadRegistered = true;
        _registeredName = name;
    }

    private void Unregister()
    {
        if (_downloadRegistered)
            DownloadMgr.Instance?.UnregisterCallbackDone(_registeredName, OnDownloadCallback);
        _downloadRegistered = false;
    }

    public void RequestDownloadSong()
    {
        var name = GetSongName();
        if (ABundleMgr.Instance?.GetBundleInfo(name) is not { } info || DownloadMgr.Instance is not { } downloads || downloadButton is null)
            return;
        ShowError(false);
        if (downloads.IsFileExist(name, info.MD5))
        {
            downloadButton.SetState(DownloadButton.STATE.DOWNLOADED);
            return;
        }
        if (downloads.IsDownloading(name))
        {
            Register(downloads, name);
            downloadButton.SetState(DownloadButton.STATE.DOWNLOADING);
            return;
        }
        // Registered before the download starts, so that an end reported during DownloadItem still
        // reaches this row.
        Register(downloads, name);
        // If the callback has already settled the row as DOWNLOADED by now, going on would put it
        // back to DOWNLOADING.
        if (!downloads.DownloadItem(name, info.URL, info.MD5, null) || downloadButton.IsReadyToPlay)
            return;
        downloadButton.SetState(DownloadButton.STATE.DOWNLOADING);
        StartProgressDownloading();
    }

    /// <summary>
    /// Reported success is not enough: the file must also be present with the expected MD5,
    /// otherwise the row returns to NOT_AVAILABLE, empties the fill and shows the error line.
    /// </summary>
    public void OnDownloadCallback(bool isSuccess)
    {
        _downloadRegistered = false;
        StopDownloadCoroutine();
        if (downloadButton is null)
            return;
        var name = GetSongName();
        var verified = isSuccess && ABundleMgr.Instance?.GetBundleInfo(name) is { } info
            && (DownloadMgr.Instance?.IsFileExist(name, info.MD5) ?? false);
        downloadButton.SetProgression(verified ? 1f : 0f);
        downloadButton.SetState(verified ? DownloadButton.STATE.DOWNLOADED : DownloadButton.STATE.NOT_AVAILABLE);
        ShowError(!verified);
    }

    /// <summary>
    /// Replaces a running poll instead of adding a second one, and starts none while the row is
    /// inactive.
    /// </summary>
    public void StartProgressDownloading()
    {
        StopDownloadCoroutine();
        if (SceneObject.ActiveInHierarchy)
            downloadCoroutine = StartRoutine(ProgressPoll());
    }

    public void StopDownloadCoroutine()
    {
        StopRoutine(downloadCoroutine);
        downloadCoroutine = null;
    }

    /// <summary>
    /// Reads the progress before its first wait, so the fill is right at once and then moves every
    /// half second.
    /// </summary>
    private IEnumerator ProgressPoll()
    {
        var name = GetSongName();
        while (DownloadMgr.Instance is { } downloads && downloads.IsDownloading(name))
        {
            downloadButton?.SetProgression(downloads.GetProgression(name));
            yield return new WaitForSeconds(ProgressPollSeconds);
        }
        downloadCoroutine = null;
        // The end callback settles the state; without one (it never came), the file decides, so no row stays downloading.
        if (downloadButton is { IsDownloading: true })
        {
            var present = ABundleMgr.Instance?.GetBundleInfo(name) is { } info && (DownloadMgr.Instance?.IsFileExist(name, info.MD5) ?? false);
            // Given back before the state is settled here, so a late callback cannot settle the
            // row a second time.
            Unregister();
            downloadButton.SetProgression(present ? 1f : 0f);
            downloadButton.SetState(present ? DownloadButton.STATE.DOWNLOADED : DownloadButton.STATE.NOT_AVAILABLE);
            ShowError(!present);
        }
        else
        {
            downloadButton?.SetProgression(1f);
        }
    }

    private void ShowError(bool show)
    {
        if (errorText is not null && errorText.SceneObject.ActiveSelf != show)
            errorText.SceneObject.SetActive(show);
    }

    /// <summary>
    /// Availability changes only the opacity of the icon, 1 or 0.4; the video button itself is
    /// switched on either way. Unlocked rows ignore the call.
    /// </summary>
    public void OnRewardedVideoStatusChanged(bool available)
    {
        if (!isLocked)
            return;
        watchAdBtn?.SetActive(true);
        if (RVLoadIcon is { ActiveInHierarchy: true } && RVLoadIcon.GetComponent<CanvasGroup>() is { } group)
            group.Alpha = available ? 1f : 0.4f;
    }

    protected override void OnEnable()
    {
        if (GameApplication.Instance is { } hub)
            hub.RewardedVideoStatusChange += OnRewardedVideoStatusChanged;
        // The status may have changed while the row was disabled and not subscribed, so it is read
        // again.
        if (isLocked)
            OnRewardedVideoStatusChanged(Hub?.IsRewardedVideoReady() ?? false);
    }

    protected override void OnDisable()
    {
        if (GameApplication.Instance is { } hub)
            hub.RewardedVideoStatusChange -= OnRewardedVideoStatusChanged;
        // Routines stop with the object, so their handles are dropped. The button is enabled by
        // hand below because the routine that would have done it no longer runs.
        downloadCoroutine = null;
        _enableRoutine = null;
        if (playButton is not null)
            playButton.Interactable = true;
    }

    /// <param name="videoConfirmationId">The ad network's confirmation of the watched video, which the server's unlock spends.</param>
    public void RewardedVideoCallback(bool success, string? videoConfirmationId)
    {
        if (!success || Hub is not { } hub)
            return;
        LoadingScreen.Instance?.OnLoadingEvent(true);
        // Unlocks by list position. The loading screen stays up until the answer arrives and is
        // closed first in the callback, even when the unlock failed or the row is gone.
        hub.UnlockSelectedSong(songID, videoConfirmationId: videoConfirmationId, callback: valid =>
        {
            LoadingScreen.Instance?.OnLoadingEvent(false);
            if (!valid || IsDestroyed)
                return;
            // Must come before the tap: it clears isLocked and refreshes the download state, from
            // which OnButtonTap decides between playing and downloading.
            SetLock(false, false);
            OnButtonTap();
        });
    }

    /// <summary>
    /// Switches the objects only; isLocked stays as it is, so taps still follow the real lock.
    /// </summary>
    public void SetActiveLockedItem(bool active)
    {
        foreach (var obj in LockedItems ?? [])
            obj?.SetActive(active);
    }

    public void SetActiveUnlockedItem(bool active)
    {
        foreach (var obj in UnlockedItems ?? [])
            obj?.SetActive(active);
    }

    public void SetFriendsData(IReadOnlyList<LeaderboardUserScore>? friendsList, int userScore)
    {
        // Limited by both sides: 5 friends with 3 avatars fill 3, and 1 friend with 3 avatars
        // fills the first and hides the other two.
        var n = Math.Min(friendsList?.Count ?? 0, topFriends.Length);
        var me = AccountManager.Instance?.GetUserId(true) ?? "";
        for (int i = 0; i < n; i++)
        {
            var entry = friendsList![i];
            topFriends[i].SetupAvatar(entry.userId, entry.photoUrl);
            topFriends[i].SceneObject.SetActive(true);
            topFriends[i].SetIsPlayer(entry.userId == me);
        }
        if (n == 0)
            friendsParent?.SceneObject.SetActive(false);
        for (int i = n; i < topFriends.Length; i++)
            topFriends[i].SceneObject.SetActive(false);
    }

    /// <summary>
    /// The name is kept because OnDestroy removes the same two entries with it; the "_Tutorial"
    /// suffix has to stay equal in both places.
    /// </summary>
    public void AddBindingItem(string name)
    {
        bindingName = name;
        if (Hub is not { } hub)
            return;
        hub.AddBindingItem(name, SceneObject);
        if (tutorialPoint is not null)
            hub.AddBindingItem(name + "_Tutorial", tutorialPoint);
    }

    protected override void OnDestroy()
    {
        // DownloadMgr holds a delegate to this row, which would otherwise be called after the row
        // is destroyed.
        Unregister();
        if (bindingName.Length > 0 && Hub is { } hub)
        {
            hub.RemoveBindingItem(bindingName);
            hub.RemoveBindingItem(bindingName + "_Tutorial");
        }
    }

    public void Show()
    {
        isShowing = true;
        if (animator is not null)
        {
            animator.Alpha = 1f;
            animator.BlocksRaycasts = true;
        }
    }

    /// <summary>
    /// Hides by opacity and lets touches through, while the object stays active and keeps its place
    /// and its routines.
    /// </summary>
    public void Hide()
    {
        isShowing = false;
        if (animator is not null)
        {
            animator.Alpha = 0f;
            animator.BlocksRaycasts = false;
        }
    }

    public void DebugFullStar()
    {
        if (Hub is { isDebugMode: true } hub)
            _ = DebugFullStarAsync(hub);
    }

    private async Task DebugFullStarAsync(GameApplication hub)
    {
        LoadingScreen.Instance?.OnLoadingEvent(true);
        try
        {
            await hub.DebugSetSongStar(GetSongId(), hub.GetNumStarPoints());
            // The row can be destroyed during the await, so this is checked before new stars are
            // created under it.
            if (!IsDestroyed)
                SetupStarDisplay();
        }
        catch (Exception ex)
        {
            // The debug helper's failures are only worth a log line.
            Log.Warning("Debug stars failed: " + ex.Message);
        }
        finally
        {
            LoadingScreen.Instance?.OnLoadingEvent(false);
        }
    }

    /// <summary>
    /// A new call restarts the delay. An inactive row cannot run the routine, so its button is
    /// enabled at once instead of staying disabled.
    /// </summary>
    public void EnableButtonAfterDelay(float seconds)
    {
        StopRoutine(_enableRoutine);
        _enableRoutine = SceneObject.ActiveInHierarchy ? StartRoutine(EnableAfter(seconds)) : null;
        if (_enableRoutine is null && playButton is not null)
            playButton.Interactable = true;
    }

    private IEnumerator EnableAfter(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        if (playButton is not null)
            playButton.Interactable = true;
        _enableRoutine = null;
    }
}
