using GameData;
using Zephyrdune.Engine.Models;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Gameplay.Characters;

namespace Zephyrdune.Game.Screens.Inventory;

/// <summary>The menu dancer of a game mode: every dance record's clip, loaded from its clip file.</summary>
public static class MenuDances
{
    /// <summary>A fresh manager for <paramref name="mode"/> (one per display, since a manager drives one model).</summary>
    public static CharacterMenuAnimationManager Create(GameMode mode)
    {
        var manager = new CharacterMenuAnimationManager { gameMode = mode };
        var clips = new List<AnimationClipData>();
        if (GameApplication.Instance?.database is { } db)
        {
            foreach (var dance in db.DanceDataTable.GetRawDataUnsafe())
            {
                if (dance.Name is not { } name || string.IsNullOrEmpty(dance.ClipPath))
                    continue;
                if (ModelLibrary.Load(dance.ClipPath) is { Clips.Count: > 0 } asset)
                    clips.Add(new AnimationClipData(name, asset.Clips[0]));
            }
        }
        manager.danceClips = [.. clips];
        return manager;
    }
}
