using System.Globalization;
using GameData;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Screens.Menu;
using Zephyrdune.Game.UI.EventHub;

namespace Zephyrdune.Game.Screens.Competition;

/// <summary>A song row of a tournament: its best score and stars are the tournament's, and a tap asks the tournament
/// screen to play it.</summary>
public sealed class TournamentSongItem : SongItem
{
    public int id;
    public int seasonIndex;
    public int songIndex;
    public long startTime;
    public long duration;
    public int playStamina;
    public Label? staminaText;
    public SceneObject? endlessIndicatorObject;
    public SongEntry? entry;

    public void SetData(int id, int seasonIndex, int songIndex)
    {
        this.id = id;
        this.seasonIndex = seasonIndex;
        this.songIndex = songIndex;
        if (GameApplication.Instance is not { } hub)
            return;
        var season = hub.GetTournamentSeasonData(id);
        season.GetTournamentPeriod(seasonIndex, out startTime, out duration);
        var tournament = season.GetTournamentData(seasonIndex, hub);
        entry = tournament.Songs is { } songs && songIndex >= 0 && songIndex < songs.Length ? songs[songIndex] : null;
        endlessIndicatorObject?.SetActive(entry?.IsEndless == true);
        playStamina = tournament.PlayStamina;
        if (staminaText is not null)
        {
            staminaText.Text = playStamina > 0 ? "<sprite name=stamina>" + playStamina.ToString(CultureInfo.InvariantCulture) : "";
            staminaText.SceneObject.SetActive(playStamina > 0);
        }
    }

    public override string GetSongId() => GameApplication.GetSongId(songIndex.ToString(CultureInfo.InvariantCulture), id, seasonIndex);

    // The song's bundle is that of the entry's level, whatever mode the song list shows.
    protected override string GetSongName() =>
        entry is not null && GameApplication.Instance?.GetLevelData(entry.LevelId) is { } level ? level.Name ?? "" : "";

    public override void ProcessTap()
    {
        if (GameApplication.Instance is not { } hub || hub.IsLockingPlay())
            return;
        var now = hub.serverTimestamp;
        if (now < startTime || now > startTime + duration)
            return;
        EventManager.Instance?.Invoke(EventNames.PlayTournamentSong, new PlayTournamentSongEventData { id = id, seasonIndex = seasonIndex, songIndex = songIndex });
    }

    // Locked means not joined: the row must never unlock the song list's song at the same position.
    protected override void OnLockedTap(GameApplication hub)
    {
    }
}
