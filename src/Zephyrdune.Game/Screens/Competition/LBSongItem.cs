/*
 * Passes cover, name and outline to whichever parts the tile has, and reports a press with the id
 * given through SetID; the listener, not the tile, decides which tile is lit.
 */
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.Gameplay.Sound;

namespace Zephyrdune.Game.Screens.Competition;

/// <summary>A song tile of the leaderboard screen's strip: cover, name, and an outline lit while it is the one shown.</summary>
public sealed class LBSongItem : Behaviour
{
    public Image? Album;
    public Label? songName;
    public Image? outline;
    /// <summary>
    /// Index 0 is the selected colour and 1 the unselected one, so a replacement array needs both
    /// entries.
    /// </summary>
    public Color[] colors = [Color.White, Color.Clear];
    public Action<int, bool>? ButtonPressedEvent;
    public int id = -1;

    public void SetID(int value) => id = value;

    public void SetSelected(bool value)
    {
        if (outline is not null)
            outline.Color = colors[value ? 0 : 1];
    }

    public void SetAlbumColor(Sprite? sprite)
    {
        if (Album is not null)
            Album.Sprite = sprite;
    }

    public void SetSongName(string name)
    {
        if (songName is not null)
            songName.Text = name;
    }

    public void OnButtonPressed()
    {
        SoundSystem.Instance?.PlaySFX(ExSoundIDs.UI_ACCEPT);
        // LeaderboardView takes the false as forceUpdate, so pressing the song already shown does
        // not load it again.
        ButtonPressedEvent?.Invoke(id, false);
    }
}
