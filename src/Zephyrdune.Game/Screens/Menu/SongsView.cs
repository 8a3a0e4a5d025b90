/*
 * Runs the song list screen: it fills pooled rows for the hub's current mode, plays menu music and
 * shows a character preview. OnLoaded registers the listeners, fills the rows through
 * RefreshSongData and starts the music; mode switches and VIP changes run the same refill. A
 * tapped row calls OnSongSelected, which writes the choice into the hub and then fires the
 * selection event. Music loading holds the hub's play lock, which PlayBGM takes and
 * ReleasePlayLock gives back, so taps are refused meanwhile. The show, hide and row routines run
 * on the hub rather than on this object, so the row routine must also be stopped through the hub.
 */
using System.Collections;
using System.Numerics;
using GameData;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Gameplay;
using GameView = Zephyrdune.Game.Gameplay.GameView;
using Zephyrdune.Game.Gameplay.Sound;
using Zephyrdune.Game.Sdk;
using Zephyrdune.Game.Sdk.Songs;
using Zephyrdune.Game.UI.EventHub;
using Zephyrdune.Game.UI.Events;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.Screens.Menu;

/// <summary>The home screen: the songs of the current mode as pooled rows, the mode switch, menu music from the unlocked
/// songs, and the buttons to settings and the other screens. Choosing a row selects the song in the hub and fires the
/// one-shot selected-song event, through which the game view starts the run.</summary>
public sealed class SongsView : UIView, ISongSelectionView
{
    public const string TemplatePath = GameView.SONGS_VIEW;
    public const string SettingViewPath = SettingView.TemplatePath;
    public const string LeaderboardViewPath = "UI/VIews/LeaderboardView";
    public const string WalletViewPath = "UI/Views/WalletView";
    /// <summary>
    /// Used both to place the rows and to work out the content height, so a row prefab of another
    /// height needs this changed.
    /// </summary>
    public const float SONG_HEIGHT = 198f;
    public const float DefaultSpacing = 25f;
    public const float RowAppearSeconds = 0.1f;

    public static SongsView? Instance { get; private set; }

    public BoolEvent? loadingEvent;
    public RawImage? model3DImage;
    public Label? characterName;
    public ScrollRect? songsScrollView;
    public Func<SceneObject>? songItemPref;
    public RectTransform? listParent;
    public readonly List<SongItem> songs = new();
    /// <summary>
    /// Keyed by level id, not by list position, because unlock events carry that id; it is rebuilt
    /// on each refill.
    /// </summary>
    public readonly Dictionary<int, SongItem> songItemMap = new();
    public ICharacterMenuDisplay? character3DDisplay;
    public Action? SelectedSongEvent { get; set; }
    public SceneObject? crossPromoButton;
    public SceneObject? FixedButton;
    /// <summary>
    /// The level whose music was started last, or -1 for none. Update looks for the end of a clip
    /// only while it is 0 or more.
    /// </summary>
    public int bgmLevelId = -1;
    public Routine? showSongCoroutine;
    public float spacing = DefaultSpacing;
    /// <summary>
    /// The number of pooled rows in use, which is also the index of the next one to hand out.
    /// </summary>
    public int freeSongId;
    public float lastYPos;
    public float lastHeight;
    public float fixedYPos;
    public float screenHeight = 1513.5f;
    public RectTransform? resizeContent;
    public CustomizeButton[] svModeBtns = [];
    public CustomizeButton[] ksModeBtns = [];
    public CanvasGroup? modeAnimators;
    public bool modeButtonsShown = true;
    public Image? fillBG;
    public Color svBGColor = Color.White;
    public Color ksBGColor = Color.White;

    /// <summary>Shows the empty-list line while the current mode has no songs.</summary>
    public SceneObject? emptyText;

    private Routine? _bgmRoutine;
    /// <summary>
    /// True between this view's LockPlay and its UnlockPlay, so that each lock it takes is given
    /// back exactly once.
    /// </summary>
    private bool _bgmLockHeld;
    private AudioClip? _clip;
    private bool _clipLoading;

    /// <summary>Picks the next menu song: the index in 0..count-1.</summary>
    public Func<int, int> pickRandom = count => Random.Shared.Next(0, count);

    private static GameApplication? Hub => GameApplication.Instance;

    /// <summary>
    /// Takes a list position. The hub fields are written before the event fires, so its handler
    /// finds the level and difficulty in place; lastLevelId also decides the next menu track in
    /// PlayRandomBGM.
    /// </summary>
    public void OnSongSelected(int songID)
    {
        if (Hub is not { } hub || hub.GetSelectedLevelData(songID) is not { } level)
            return;
        hub.lastLevelId = level.LevelId;
        hub.gameDifficulty = level.GetGameDifficulty(hub.gameMode);
        hub.isEndlessRun = false;
        hub.selectedIndex = songID;
        if (SelectedSongEvent is null)
            return;
        if (SelectedSongEvent is { } selected)
        {
            // Cleared before the call: a second tap then finds no handler, and a new handler set
            // from inside this one is kept.
            SelectedSongEvent = null;
            selected();
        }
    }

    /// <summary>
    /// Hands the pooled rows out again from the first, fills one per song and switches off the
    /// rest, so rows are reused across modes instead of being created again.
    /// </summary>
    public void RefreshSongData()
    {
        songItemMap.Clear();
        freeSongId = 0;
        if (Hub is not { } hub)
            return;
        var vip = MenuSeams.Vip();
        var count = hub.database is null ? 0 : hub.GetNumModeSongs();
        for (int i = 0; i < count; i++)
        {
            if (GetFreeSongItem() is not { } row)
                continue;
            // VIP opens each song here whatever the hub's own lock says.
            var locked = !vip && hub.IsSelectedSongLocked(i);
            if (hub.GetSelectedLevelData(i) is not { } level)
                continue;
            // Switched on before it is filled, because a row starts its download poll only while
            // it is active in the hierarchy.
            row.SceneObject.SetActive(true);
            row.SetSongInfo(i, level.LevelId, GameApplication.GetResourceSprite(level.IconPath ?? ""), locked);
            songItemMap[level.LevelId] = row;
            // Assigned rather than added, so a reused row does not select the song several times
            // on one tap.
            row.ButtonTapEvent = OnSongSelected;
            row.Show();
        }
        // Puts the promotion slot at index 3 at the latest: with 10 rows in use it goes to index
        // 3, with 1 to index 1. This must come before the layout, which follows sibling order.
        crossPromoButton?.Transform.SetSiblingIndex(Math.Min(freeSongId, 3));
        RecalculateView(freeSongId);
        for (int i = freeSongId; i < songs.Count; i++)
        {
            songs[i].Hide();
            songs[i].SceneObject.SetActive(false);
        }
        emptyText?.SetActive(freeSongId == 0);
        // The refilled list starts at its top, so the button that belongs to a scrolled-down list
        // is switched off below.
        if (songsScrollView is not null)
            songsScrollView.VerticalNormalizedPosition = 1f;
        if (FixedButton is { ActiveSelf: true })
            FixedButton.SetActive(false);
    }

    /// <summary>
    /// Returns the next pooled row, or creates one when all are in use. The counter moves only when
    /// a row is returned; without a prefab, a parent or a SongItem on the instance the result is
    /// null.
    /// </summary>
    public SongItem? GetFreeSongItem()
    {
        if (freeSongId < songs.Count)
            return songs[freeSongId++];
        if (songItemPref is null || listParent is null)
            return null;
        var row = Templates.Instantiate(songItemPref, listParent).GetComponent<SongItem>();
        if (row is null)
            return null;
        songs.Add(row);
        freeSongId++;
        return row;
    }

    /// <summary>The content height for that many rows (and the promotion slot when it shows): never negative, one row is
    /// one row high, and rows lie <see cref="spacing"/> apart.</summary>
    public float ContentHeight(int songCount)
    {
        // The visible promotion slot counts as one more row: no songs but a visible slot gives
        // 198.
        var count = songCount + (crossPromoButton is { ActiveSelf: true } ? 1 : 0);
        return count <= 0 ? 0f : count * SONG_HEIGHT + spacing * Math.Max(0, count - 2);
    }

    public void RecalculateView(int songCount)
    {
        var height = ContentHeight(songCount);
        Log.Info("=======Recalulate with songsCount: " + songCount + " - " + height);
        LayoutRows();
        // Written only on a real change; the tolerance keeps rounding noise from resizing the
        // content.
        if (listParent is { } content && MathF.Abs(content.SizeDelta.Y - height) > 0.01f)
            content.SizeDelta = content.SizeDelta with { Y = height };
    }

    // Rows and the promotion slot in sibling order, from the top of the content down.
    private void LayoutRows()
    {
        if (listParent is null)
            return;
        float y = 0f;
        for (int i = 0; i < listParent.ChildCount; i++)
        {
            var child = listParent.GetChild(i);
            // Inactive children take no space, so the rows after them move up.
            if (!child.SceneObject.ActiveSelf || child is not RectTransform rect)
                continue;
            rect.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1f), new Vector2(0, -y), new Vector2(0, SONG_HEIGHT));
            // Each visible child starts 223 below the previous one, at 0, -223, -446 and so on
            // with the default spacing.
            y += SONG_HEIGHT + spacing;
        }
    }

    /// <summary>
    /// Checks the content height after each frame and updates the scroll threshold of FixedButton
    /// only when the height has changed.
    /// </summary>
    protected override void LateUpdate()
    {
        if (resizeContent is not { } content)
            return;
        var height = content.SizeDelta.Y;
        if (MathF.Abs(height - lastHeight) < 0.01f)
            return;
        lastHeight = height;
        // Expresses one screenHeight as a share of the content, counted from the top: content five
        // times as high gives 1 - 0.2 = 0.8.
        if (height > 0 && screenHeight / height < 0.75f)
            fixedYPos = 1f - screenHeight / height;
    }

    public void OnScrollViewChange(Vector2 position)
    {
        var y = position.Y;
        // The position falls from 1 at the top to 0 at the bottom. Moving up shows the mode
        // buttons and moving down hides them (0.6 to 0.5 hides); the two ends are left out, so
        // reaching or overshooting them changes nothing.
        if (y > 0f && y < 1f && y != lastYPos)
            SetModeButtonsShown(lastYPos < y);
        lastYPos = y;
        // Applies only to content more than four times screenHeight, where the threshold passes
        // 0.75. The button is on at or below the threshold and off above it.
        if (fixedYPos > 0.75f && FixedButton is { } fixedButton)
        {
            if (y <= fixedYPos && !fixedButton.ActiveSelf)
                fixedButton.SetActive(true);
            else if (y > fixedYPos && fixedButton.ActiveSelf)
                fixedButton.SetActive(false);
        }
    }

    private void SetModeButtonsShown(bool show)
    {
        modeButtonsShown = show;
        if (modeAnimators is not null)
        {
            modeAnimators.Alpha = show ? 1f : 0f;
            modeAnimators.BlocksRaycasts = show;
        }
    }

    /// <summary>
    /// The first five rows appear 0.1 seconds apart and the remaining ones together after that.
    /// </summary>
    private IEnumerator ShowRows()
    {
        var length = freeSongId;
        for (int i = 0; i < length && i < songs.Count; i++)
        {
            songs[i].Show();
            if (i < 5)
                yield return new WaitForSeconds(RowAppearSeconds);
        }
        // Marks the routine as finished, so the next OnActivated can start it again.
        showSongCoroutine = null;
    }

    public void TriggerSVMode() => SwitchMode(GameMode.SKYVAULT);

    public void TriggerKSMode() => SwitchMode(GameMode.KESTREL);

    private void SwitchMode(GameMode mode)
    {
        SoundSystem.Instance?.PlaySFX(ExSoundIDs.UI_ACCEPT);
        if (Hub is not { } hub || hub.gameMode == mode)
            return;
        // Written before the refreshes: the list is built for the hub's mode, and RefreshModel
        // reads it to choose the weapon.
        hub.gameMode = mode;
        UpdateMode(mode == GameMode.SKYVAULT);
        RefreshSongData();
        RefreshModel();
    }

    /// <summary>
    /// Changes only buttons and background; the hub's mode and the rows are left to the caller.
    /// </summary>
    public void UpdateMode(bool isSVMode)
    {
        foreach (var button in svModeBtns)
            button.SetEnable(isSVMode);
        foreach (var button in ksModeBtns)
            button.SetEnable(!isSVMode);
        if (fillBG is not null)
            fillBG.Color = isSVMode ? svBGColor : ksBGColor;
    }

    // ---- menu music ----

    public void PlayRandomBGM()
    {
        if (Hub is not { } hub || hub.IsLockingPlay())
            return;
        // The level chosen last is played once as menu music; clearing it makes the next call pick
        // at random.
        if (hub.lastLevelId >= 0)
        {
            var last = hub.lastLevelId;
            hub.ClearLastLevelId();
            PlayBGM(last);
            return;
        }
        var candidates = new List<int>();
        foreach (var level in hub.GetAllLevelsData())
        {
            // Only songs that are unlocked and present on the device can be picked, so the menu
            // music never asks for a locked or missing one here.
            if (hub.IsSongLocked(level.LevelId) || !IsPresent(level.Name ?? ""))
                continue;
            candidates.Add(level.LevelId);
        }
        if (candidates.Count == 0)
        {
            bgmLevelId = -1;
            return;
        }
        // Avoids playing the same track twice in a row: with 3, 5 and 8 available and 5 just
        // played, the choice is 3 or 8. A single candidate stays and simply repeats.
        if (candidates.Count > 1)
            candidates.Remove(bgmLevelId);
        // The clamp keeps an index from a replaced pickRandom inside the list.
        var pick = candidates[Math.Clamp(pickRandom(candidates.Count), 0, candidates.Count - 1)];
        bgmLevelId = -1;
        PlayBGM(pick);
    }

    /// <summary>
    /// A name that is no bundle counts as present; a bundle needs its info and a file that matches
    /// the MD5.
    /// </summary>
    private static bool IsPresent(string name)
    {
        if (ABundleMgr.Instance is not { } bundles || !bundles.IsBundle(name))
            return true;
        return bundles.GetBundleInfo(name) is { } info && (DownloadMgr.Instance?.IsFileExist(name, info.MD5) ?? false);
    }

    public void PlayBGM(int levelId)
    {
        if (Hub is not { } hub)
            return;
        // Stops the previous load first, which also gives its lock back, so two loads never hold
        // two locks.
        StopBgmRoutine();
        hub.LockPlay();
        // Set before the routine starts, so its ReleasePlayLock finds the flag whenever it ends.
        _bgmLockHeld = true;
        _bgmRoutine = StartRoutine(PlayBGMRoutine(levelId));
    }

    private IEnumerator PlayBGMRoutine(int levelId)
    {
        MusicHelper.Instance?.CleanUpClip();
        var name = Hub?.GetLevelData(levelId)?.Name;
        // Nothing can be loaded, and the lock must still be released, otherwise rows would go on
        // refusing taps.
        if (string.IsNullOrEmpty(name) || ABundleMgr.Instance is not { } bundles)
        {
            ReleasePlayLock();
            yield break;
        }
        yield return bundles.RequestingAssetBundle(name, bundles.GetBundlePath(name));
        _clip = null;
        // Raised before the request, so a callback that comes at once is not overwritten and the
        // wait below can end. An asset of another type arrives as a null clip.
        _clipLoading = true;
        yield return bundles.StartLoadingMusicAsset(asset =>
        {
            _clip = asset as AudioClip;
            _clipLoading = false;
        });
        while (_clipLoading)
            yield return null;
        bgmLevelId = levelId;
        MusicHelper.Instance?.PlayClip(_clip, false, true);
        _bgmRoutine = null;
        ReleasePlayLock();
    }

    // The play lock taken for the music is given back however its routine ends, so rows never stop answering taps.
    private void ReleasePlayLock()
    {
        // The flag makes a second call do nothing, so the several paths that end a load can all
        // call this without unlocking for someone else.
        if (!_bgmLockHeld)
            return;
        _bgmLockHeld = false;
        Hub?.UnlockPlay();
    }

    /// <summary>
    /// A stopped routine does not reach its own release at the end, so the lock is given back here.
    /// </summary>
    private void StopBgmRoutine()
    {
        StopRoutine(_bgmRoutine);
        _bgmRoutine = null;
        _clipLoading = false;
        ReleasePlayLock();
    }

    /// <summary>True while this list holds the hub's play lock for its music.</summary>
    public bool HoldsPlayLock => _bgmLockHeld;

    /// <summary>
    /// Starts the next track when the current one has ended. If there is no clip at all, the level
    /// is cleared instead, which ends the checking until music is started again.
    /// </summary>
    protected override void Update()
    {
        if (bgmLevelId < 0 || MusicHelper.Instance is not { } music || music.IsPlayingClip())
            return;
        if (music.HasClip())
            PlayRandomBGM();
        else
            bgmLevelId = -1;
    }

    // ---- 3D preview ----

    public void LoadModel()
    {
        // One preview at a time: an existing display is kept until UnloadModel removes it.
        if (character3DDisplay is not null || MenuSeams.CharacterDisplays is not { } source || model3DImage is null)
            return;
        var size = model3DImage.RectTransform.SizeDelta;
        character3DDisplay = source.GetCharacterMenu3DDisplay((int)size.X, (int)size.Y);
        if (character3DDisplay is null)
            return;
        model3DImage.Texture = character3DDisplay.RenderTexture;
        model3DImage.Enabled = true;
        RefreshModel();
        if (characterName is not null && Hub?.GetActiveCharacterData() is { } character)
            characterName.Text = GameApplication.ProcessText(character.DisplayName ?? "");
    }

    public void RefreshModel()
    {
        if (character3DDisplay is null || Hub is not { } hub)
            return;
        // The hub settles the active character and weapon first, because their ids are read for
        // the preview right after.
        hub.FixActiveCharacter(true);
        hub.FixActiveWeapon(true);
        // A weapon is shown only in KESTREL mode; otherwise its id is passed as 0.
        character3DDisplay.CreateCharacter(hub.activeCharacterId, hub.gameMode == GameMode.KESTREL ? hub.activeWeaponId : 0, -1);
    }

    public void UnloadModel()
    {
        if (character3DDisplay is null)
            return;
        // The image lets go of the texture before the display that renders it is removed.
        if (model3DImage is not null)
        {
            model3DImage.Texture = null;
            model3DImage.Enabled = false;
        }
        MenuSeams.CharacterDisplays?.RemoveCharacterMenu3DDisplay(character3DDisplay);
        character3DDisplay = null;
    }

    public void UpdateCrossPromoBtn()
    {
        if (crossPromoButton is null)
            return;
        var before = crossPromoButton.ActiveSelf;
        if (MenuSeams.CrossPromo is { } promo)
            promo.UpdateButton(crossPromoButton, true);
        else
            crossPromoButton.SetActive(false);
        // The slot counts in the height, so a change of it resizes the list.
        if (crossPromoButton.ActiveSelf != before)
            RecalculateView(freeSongId);
    }

    // ---- buttons ----

    public void OnSettingPressed() => UIManager.Instance?.PushView(SettingViewPath, UILayer.FOREGROUND, null, true);

    public void OnLeaderboardPressed()
    {
        if (!VantoroSDK.IsInternetConnected())
        {
            Hub?.ShowErrorPopup("[/s.NO_INTERNET]");
            return;
        }
        // The leaderboard gets the same selection handler as the rows, so a song chosen there
        // takes the same path into the hub.
        UIManager.Instance?.PushView(LeaderboardViewPath, UILayer.FOREGROUND, view =>
        {
            if (view is ILeaderboardSongPicker picker)
                picker.OnSongSelectedEvent = OnSongSelected;
        });
    }

    public void OnWalletClicked() => UIManager.Instance?.PushView(WalletViewPath, UILayer.FOREGROUND);

    public void OnShopClicked() => UIManager.Instance?.PushView(BottomBarView.ShopViewPath, UILayer.FOREGROUND);

    /// <summary>
    /// Unlocks the row in place, without a refill. Events for another mode are ignored, and a row
    /// that has already unlocked itself returns early in SetLock.
    /// </summary>
    public void OnUnlockSong(EventMessage? message)
    {
        if (message?.data is UnlockSongEventData data && Hub is { } hub && data.gameMode == hub.gameMode
            && songItemMap.TryGetValue(data.id, out var row))
            row.SetLock(false, false);
    }

    public void OnVIPStatusChange(EventMessage? message)
    {
        // VIP affects the lock of each row, so the whole list is filled again.
        RefreshSongData();
        RefreshModel();
    }

    // ---- view hooks ----

    public override void OnLoaded(object? userData)
    {
        base.OnLoaded(userData);
        Instance = this;
        ScreenPresence.SongsViewOpen = true;
        // Both listeners are removed again in OnUnloaded, so a change here needs the same change
        // there.
        EventManager.Instance?.AddListener(EventNames.UnlockSong, OnUnlockSong);
        EventManager.Instance?.AddListener(EventNames.VipStatusChange, OnVIPStatusChange);
        if (Hub is { } hub)
        {
            hub.HideBanner();
            UpdateMode(hub.gameMode == GameMode.SKYVAULT);
            RefreshSongData();
            hub.ShowTopBar(true);
        }
        PlayRandomBGM();
    }

    public override void PlayShowAnimation()
    {
        base.PlayShowAnimation();
        LoadModel();
        // Run by the hub, so the transition flag is still cleared if this object is switched off
        // meanwhile; without a hub it is cleared at once.
        if (Hub is { } hub)
            hub.StartRoutine(FinishShow());
        else
            isInMenuTransision = false;
    }

    // The list counts as appearing until its preview exists, one frame after it was asked for.
    private IEnumerator FinishShow()
    {
        yield return null;
        // The view can be destroyed during the frame of waiting, since the hub keeps the routine
        // going.
        if (IsDestroyed)
            yield break;
        RefreshModel();
        isInMenuTransision = false;
    }

    /// <summary>
    /// Left empty so the base handling does not run; FinishShow clears the transition flag instead.
    /// </summary>
    public override void OnEndPlayingAnimShow()
    {
    }

    public override void OnEndPlayingAnimHide()
    {
    }

    /// <summary>
    /// Without a hub there is nothing to run the routine, so the preview is removed and the
    /// transition ended at once.
    /// </summary>
    public override void PlayHideAnimation()
    {
        base.PlayHideAnimation();
        if (Hub is { } hub)
            hub.StartRoutine(FinishHide());
        else
        {
            UnloadModel();
            isInMenuTransision = false;
        }
    }

    // The preview goes, then whatever nothing uses any more; the list counts as hiding until that is done.
    private IEnumerator FinishHide()
    {
        UnloadModel();
        yield return null;
        yield return Resources.UnloadUnusedAssets();
        isInMenuTransision = false;
    }

    public override void OnActivated()
    {
        base.OnActivated();
        if (Hub is { } hub)
        {
            hub.ShowBottomBar(true);
            hub.HideBanner();
            // A row routine that is still running is kept rather than started twice.
            showSongCoroutine ??= hub.StartRoutine(ShowRows());
        }
        UpdateCrossPromoBtn();
    }

    public override void OnDeactivated()
    {
        Hub?.ShowBottomBar(false);
        // Stopped before the rows are hidden, otherwise it would go on showing them again.
        StopRowRoutine();
        // Sliding out behind a new tab the rows stay in sight; the tab bar hides the whole list when the slide ends.
        if (BottomBarView.Instance is not { IsSwitchingTab: true })
        {
            foreach (var row in songs)
                row.Hide();
        }
        base.OnDeactivated();
    }

    private void StopRowRoutine()
    {
        if (showSongCoroutine is not null)
            Hub?.StopRoutine(showSongCoroutine);
        showSongCoroutine = null;
    }

    public override void OnUnloaded()
    {
        Hub?.ShowTopBar(false);
        EventManager.Instance?.RemoveListener(EventNames.UnlockSong, OnUnlockSong);
        EventManager.Instance?.RemoveListener(EventNames.VipStatusChange, OnVIPStatusChange);
        // Cleared only if it still points here, so a newer list that has taken the place stays
        // registered.
        if (Instance == this)
            Instance = null;
        ScreenPresence.SongsViewOpen = false;
        // Reset before the music is torn down, so Update does not take the silence for the end of
        // a track and start another.
        bgmLevelId = -1;
        StopBgmRoutine();
        MusicHelper.Instance?.CleanUpClip();
        UIManager.Instance?.PopLayer(UILayer.FOREGROUND_2);
        UIManager.Instance?.PopLayer(UILayer.FOREGROUND_3);
        base.OnUnloaded();
    }

    protected override void OnDisable()
    {
        // Hidden behind another tab or torn down mid-load: the music routine stops with the object, so give the lock back.
        if (_bgmRoutine is not null)
            StopBgmRoutine();
    }

    protected override void OnDestroy()
    {
        Log.Info("-----Songs View On Destroyed Called");
        // Repeats the clean-up for a view destroyed without being unloaded. After OnUnloaded these
        // calls find nothing left to stop, and Instance no longer matches, so the presence flag is
        // left alone.
        StopRowRoutine();
        StopBgmRoutine();
        if (Instance == this)
        {
            Instance = null;
            ScreenPresence.SongsViewOpen = false;
        }
        base.OnDestroy();
    }
}

/// <summary>The leaderboard screen as the song list hands it the selection.</summary>
public interface ILeaderboardSongPicker
{
    /// <summary>
    /// Called with a list position of the hub's current mode, since OnSongSelected looks the level
    /// up by it.
    /// </summary>
    Action<int>? OnSongSelectedEvent { get; set; }
}
