using GameData;

namespace Zephyrdune.Game.App;

/// <summary>Payload of the song-unlock event: the mode and the level id now owned in it.</summary>
public sealed class UnlockSongEventData
{
    public GameMode gameMode;
    public int id;
}
