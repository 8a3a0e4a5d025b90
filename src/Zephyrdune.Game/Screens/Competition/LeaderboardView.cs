using System.Collections;
using GameData;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Game.Account;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Gameplay.Sound;
using Zephyrdune.Game.Screens.Menu;
using Zephyrdune.Game.UI.Events;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.Screens.Competition;

/// <summary>The song leaderboard screen opened from the song list: a strip of the mode's songs and the chosen song's best
/// players, read from the server, with the player's own row.</summary>
public sealed class LeaderboardView : UIView, ILeaderboardSongPicker
{
    public const string TemplatePath = SongsView.LeaderboardViewPath;
    public const string SongsLeaderboardPath = "songs-leaderboard";
    public const float ScrollSpeed = 5f;

    public enum ViewType
    {
        NONE = 0,
        FRIENDS = 1,
        COUNTRY = 2,
        TOTAL = 3,
    }

    public Func<SceneObject>? songItemPrefab;
    public Transform? SongParent;
    public SongLeaderboard? songLeaderboard;
    public readonly List<SongLeaderboard> items = new();
    public SceneObject? LoginView;
    public SceneObject? FriendsView;
    public SceneObject? TimerGroup;
    public SceneObject? errorObject;

    /// <summary>Says that nobody has a score on the shown board yet, in place of an empty panel.</summary>
    public SceneObject? emptyObject;
    public CustomizeButton? normalButton;
    public CustomizeButton? hardButton;
    public CustomizeButton? friendButton;
    public CustomizeButton? countryButton;
    public CustomizeButton? totalButton;
    public BoolEvent? loadingEvent;
    public ViewType currentViewType;
    public GameDifficulty currentDifficulty = (GameDifficulty)(-1);
    public GameMode currentMode = (GameMode)(-1);
    public int selectedSongID;
    public int freeSongID;
    public readonly List<LBSongItem> songItems = new();
    public Routine? scrollCoroutine;
    public ScrollRect? songScrollView;
    public float scrollSpeed = ScrollSpeed;

    /// <summary>Raises of the busy state not yet lowered; every raise is paired with a lower.</summary>
    public int loadingCount;

    /// <summary>Which song's scores were asked for last; an older answer is dropped.</summary>
    private int _request;

    public Action<int>? OnSongSelectedEvent { get; set; }

    private static GameApplication? Hub => GameApplication.Instance;

    public override void OnLoaded(object? userData)
    {
        base.OnLoaded(userData);
        currentDifficulty = (GameDifficulty)(-1);
        currentMode = Hub?.gameMode ?? GameMode.SKYVAULT;
        Hub?.HideBanner();
        InitSongItems();
        TriggerNormalMode();
        if (songLeaderboard is not null)
            songLeaderboard.OnSongSelectedEvent = OnSongSelected;
        SelectedSong(0, true);
    }

    public override void OnUnloaded()
    {
        // A read still out when the screen closes must not leave the busy state up.
        while (loadingCount > 0)
            SetLoading(false);
        // A picture made for this screen's share is not reused for the next one.
        Zephyrdune.Game.Sdk.Share.Screenshot.Instance?.Reset();
        base.OnUnloaded();
    }

    public void InitSongItems()
    {
        freeSongID = 0;
        var hub = Hub;
        // The songs of the mode shown, which a forced selection may have changed from the hub's.
        for (var i = 0; hub?.GetSelectedLevelData(currentMode, i) is { } level; i++)
        {
            if (GetFreeSongItem() is not { } tile)
                break;
            tile.SetID(i);
            tile.SetAlbumColor(Cover(level));
            tile.SetSongName(level?.DisplayName ?? "");
            tile.SetSelected(i == 0);
            tile.ButtonPressedEvent = SelectedSong;
        }
        for (var i = freeSongID; i < songItems.Count; i++)
            songItems[i].SceneObject.SetActive(false);
    }

    public LBSongItem? GetFreeSongItem()
    {
        if (freeSongID < songItems.Count)
        {
            var reused = songItems[freeSongID++];
            reused.SceneObject.SetActive(true);
            return reused;
        }
        if (songItemPrefab is null || SongParent is null)
            return null;
        var tile = Templates.Instantiate(songItemPrefab, SongParent).GetComponent<LBSongItem>();
        if (tile is null)
            return null;
        songItems.Add(tile);
        freeSongID++;
        return tile;
    }

    public void TriggerNormalMode()
    {
        SoundSystem.Instance?.PlaySFX(ExSoundIDs.UI_ACCEPT);
        if (currentDifficulty == GameDifficulty.NORMAL)
            return;
        var fromHard = currentDifficulty == GameDifficulty.HARD;
        currentViewType = ViewType.NONE;
        currentDifficulty = GameDifficulty.NORMAL;
        normalButton?.SetEnable(true);
        hardButton?.SetEnable(false);
        if (fromHard)
            LoadSongScores(selectedSongID);
    }

    /// <summary>The hard tab: a song not played hard in this mode has no hard scores, and the board says so; the normal
    /// tab brings the song's scores back.</summary>
    public void TriggerHardMode()
    {
        SoundSystem.Instance?.PlaySFX(ExSoundIDs.UI_ACCEPT);
        if (currentDifficulty == GameDifficulty.HARD)
            return;
        currentViewType = ViewType.NONE;
        currentDifficulty = GameDifficulty.HARD;
        normalButton?.SetEnable(false);
        hardButton?.SetEnable(true);
        LoadSongScores(selectedSongID);
    }

    public void TriggerFriendsView()
    {
    }

    public void TriggerTotalView()
    {
    }

    public void TriggerCountryView()
    {
    }

    /// <summary>Shows a song's leaderboard: its tile lit, its header, and its best players as the server keeps them.</summary>
    public void SelectedSong(int songID, bool forceUpdate)
    {
        if (songID == selectedSongID && !forceUpdate)
            return;
        selectedSongID = songID;
        foreach (var tile in songItems)
            tile.SetSelected(tile.id == songID);
        LoadSongScores(songID);
    }

    /// <summary>Shows the song of the given mode; the strip is rebuilt when the mode is another one.</summary>
    public void ForceSelectSong(int songID, int gameMode)
    {
        // The mode is compared with the mode shown, not with the difficulty.
        if ((GameMode)gameMode != currentMode)
        {
            currentMode = (GameMode)gameMode;
            InitSongItems();
        }
        if (songItems.Count > 0)
            ScrollTo((float)songID / songItems.Count);
        SelectedSong(songID, true);
    }

    public void ScrollTo(float dest)
    {
        if (songScrollView is null || songScrollView.HorizontalNormalizedPosition == dest)
            return;
        StopRoutine(scrollCoroutine);
        scrollCoroutine = StartRoutine(ScrollRoutine(dest));
    }

    private IEnumerator ScrollRoutine(float dest)
    {
        while (songScrollView is not null && songScrollView.HorizontalNormalizedPosition != dest)
        {
            var now = songScrollView.HorizontalNormalizedPosition;
            var step = scrollSpeed * Clock.DeltaTime;
            songScrollView.HorizontalNormalizedPosition = now < dest ? Math.Min(dest, now + step) : Math.Max(dest, now - step);
            yield return null;
        }
        scrollCoroutine = null;
    }

    public void OnSongSelected(int songID)
    {
        var callback = OnSongSelectedEvent;
        OnSongSelectedEvent = null;
        callback?.Invoke(songID);
    }

    /// <summary>The song's cover; the theme's song icon when the song has none.</summary>
    private static Sprite? Cover(LevelData? level) =>
        (string.IsNullOrEmpty(level?.IconPath) ? null : GameApplication.GetResourceSprite(level.IconPath))
        ?? UI.Theme.IconAtlas.Get(UI.Theme.IconAtlas.Library);

    public void SetLoading(bool value)
    {
        if (!value && loadingCount == 0)
            return;
        loadingCount += value ? 1 : -1;
        loadingEvent?.Raise(value);
        LoadingScreen.Instance?.OnLoadingEvent(value);
    }

    private void LoadSongScores(int songID)
    {
        var hub = Hub;
        var board = songLeaderboard;
        if (hub is null || board is null || hub.GetSelectedLevelData(currentMode, songID) is not { } level)
            return;
        var key = GameApplication.GetLeaderboardName(currentMode, level.Name ?? "");
        board.Clear();
        board.SetInfo(songID, GameApplication.ProcessText(level.DisplayName ?? ""), Cover(level));
        board.SetCachedScore(hub.GetBestScore(key));
        errorObject?.SetActive(false);
        emptyObject?.SetActive(false);
        if (currentDifficulty == GameDifficulty.HARD && level.GetGameDifficulty(currentMode) != GameDifficulty.HARD)
        {
            // No read: an answer still out for the other tab is dropped.
            ++_request;
            emptyObject?.SetActive(true);
            return;
        }
        if (AccountManager.Instance is not { } account)
        {
            errorObject?.SetActive(true);
            return;
        }
        var request = ++_request;
        SetLoading(true);
        new LeaderboardController(account).GetTopScores(SongsLeaderboardPath + "/" + key, board.items.Length,
            scores => MainThread.Post(() => OnScores(request, scores)),
            () => MainThread.Post(() => OnScores(request, null)));
    }

    private void OnScores(int request, List<Account.LeaderboardUserScore>? scores)
    {
        SetLoading(false);
        if (request != _request || IsDestroyed || songLeaderboard is not { } board)
            return;
        if (scores is null)
        {
            errorObject?.SetActive(true);
            return;
        }
        scores.Sort();
        emptyObject?.SetActive(scores.Count == 0);
        board.SetLeaderboardInfo(scores, 0);
        board.SetupInfo();
        board.PlayItemAnimation();
    }
}
