/*
 * Opens the authoring scene by song name and checks what the loader leaves behind: markers, status
 * text and a scrolling editor, or an error and an editor that is switched off. The constructor
 * first copies the built-in songs into the streaming folder used by the test, and both tests wait
 * for the load to end before they look.
 */
using Zephyrdune.Engine;
using Zephyrdune.Game.Gameplay.Authoring;
using Zephyrdune.Game.Gameplay.Authoring.Vaultrun;
using Zephyrdune.Game.Tests.Sdk;
using Zephyrdune.Game.UI.Theme;

namespace Zephyrdune.Game.Tests.Gameplay.Authoring;

/// <summary>The authoring scene as the desktop opens it: a built-in song's tiles as labelled markers that scroll with the song.</summary>
public sealed class AuthoringSceneTests : EngineTest
{
    public AuthoringSceneTests()
    {
        var from = Path.Combine(AppContext.BaseDirectory, "StreamingAssets", "Songs");
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(StreamingPath, "Songs", Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // Copy throws if the target exists, so the streaming folder must start without these
            // songs.
            File.Copy(file, target);
        }
    }

    [Fact]
    public void A_song_opens_with_one_labelled_marker_per_tile_and_scrolls()
    {
        AuthoringScene.Open("Glasswing");
        // Waits for success or error, so a failed load is reported by its reason below and not as
        // a timeout.
        Assert.True(RunUntilReal(() => EngineLoop.FindObjectOfType<AuthoringLoader>() is { IsLoaded: true } || EngineLoop.FindObjectOfType<AuthoringLoader>()?.error is not null));
        var loader = EngineLoop.FindObjectOfType<AuthoringLoader>()!;
        Assert.Null(loader.error);

        Assert.True(loader.markers.Count > 10);
        var first = loader.markers[0].GetComponent<LevelTile>()!;
        Assert.True(first.l_time!.SceneObject.ActiveSelf);
        // A marker's height is its time multiplied by Speed; dividing gives back the seconds
        // printed on its label.
        Assert.Equal(first.Transform.LocalPosition.Y / AuthoringScene.Speed, float.Parse(first.l_time.Text, System.Globalization.CultureInfo.InvariantCulture), 3);
        Assert.Equal(loader.markers.Count + " tiles", loader.status!.Text);

        var editor = loader.editor!;
        Assert.True(Host.RunUntil(() => editor.IsScrolling && editor.Music!.Time > 0.5f, 300));
        Assert.True(editor.display!.LocalPosition.Y < 0f);
    }

    [Fact]
    public void A_song_that_is_not_there_shows_the_reason_in_the_warning_colour()
    {
        AuthoringScene.Open("NoSuchSong");
        Assert.True(RunUntilReal(() => EngineLoop.FindObjectOfType<AuthoringLoader>()?.error is not null));
        var loader = EngineLoop.FindObjectOfType<AuthoringLoader>()!;

        Assert.Contains("NoSuchSong", loader.error, StringComparison.Ordinal);
        Assert.Equal(loader.error, loader.status!.Text);
        Assert.Equal(Palette.Danger, loader.status.Color);
        Assert.Empty(loader.markers);
        // With nothing loaded the editor stays disabled.
        Assert.False(loader.editor!.Enabled);
    }
}
