/*
 * Builds the fixture that the menu view tests derive from, without a login. The constructor sets
 * up the canvas and view manager first, then sound, bundles, downloads, templates and scenes, and
 * only then loads the song rows and caches the bundles. Tests open screens through Push and fake
 * finished downloads through PlaceDownload.
 */
using GameData;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Gameplay.Sound;
using Zephyrdune.Game.Screens.Menu;
using Zephyrdune.Game.Sdk;
using Zephyrdune.Game.Sdk.Songs;
using Zephyrdune.Game.Tests.App;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.Tests.Screens.Menu;

/// <summary>A headless hub with a canvas and view manager, the bundle registry and download manager, and four songs:
/// "Alpha" and "Gamma" downloadable, "Beta" built in, "Delta" only in the Kestrel mode.</summary>
public abstract class MenuTest : HubTest
{
    /// <summary>
    /// Alpha's row carries the MD5 of these UTF-8 bytes, so a download placed with exactly this
    /// text matches its hash and any other text does not.
    /// </summary>
    protected const string AlphaBytes = "alpha-song-bundle";

    protected MenuTest()
    {
        var canvas = new SceneObject("Canvas", new RectTransform());
        canvas.AddComponent<CanvasScaler>().ReferenceResolution = GameScene.ReferenceResolution;
        canvas.AddComponent<Canvas>();
        Views = UIManager.Create(canvas);
        LoadingScreen.Create(canvas.Transform);
        new SceneObject("Music").AddComponent<MusicHelper>();
        Sound = SoundSystemTemplate.Create();
        Bundles = new SceneObject("Bundles").AddComponent<ABundleMgr>();
        Downloads = new SceneObject("Downloads").AddComponent<DownloadMgr>();
        MenuTemplates.RegisterAll();
        // Both modes' gameplay scenes, so a selection may start a run.
        SceneManager.Register(Zephyrdune.Game.Gameplay.GameView.SKYVAULT_SCENE, _ => { });
        SceneManager.Register(Zephyrdune.Game.Gameplay.GameView.KESTREL_SCENE, _ => { });

        // The same bytes go into the streaming folder and into Beta's hash below, so the built-in
        // file and its row agree. The file has to exist before the bundles are cached.
        var beta = "beta-built-in"u8.ToArray();
        Directory.CreateDirectory(Path.Combine(StreamingPath, "Songs"));
        File.WriteAllBytes(Path.Combine(StreamingPath, "Songs", "beta"), beta);
        LoadDatabase(rows => rows.Append(
        [
            new LevelData { LevelId = 1, Name = "Alpha", DisplayName = "Alpha Song", SkyvaultLevels = [GameDifficulty.NORMAL], AndroidHash = Utils.GetMD5(System.Text.Encoding.UTF8.GetBytes(AlphaBytes)) },
            new LevelData { LevelId = 2, Name = "Beta", DisplayName = "Beta Song", SkyvaultLevels = [GameDifficulty.EASY, GameDifficulty.HARD], AndroidHash = Utils.GetMD5(beta) },
            new LevelData { LevelId = 3, Name = "Gamma", DisplayName = "Gamma Song", SkyvaultLevels = [GameDifficulty.NORMAL], AndroidHash = "00000000000000000000000000000000" },
            new LevelData { LevelId = 4, Name = "Delta", DisplayName = "Delta Song", KestrelLevels = [GameDifficulty.HARD] },
        ]), new GameParameter { LocalLevels = ["Beta"], LevelStarPcts = [30, 60, 100] });
        // The caching routine runs over several frames; waiting here lets each derived test start
        // with it finished.
        var cache = Hub.StartRoutine(Bundles.CacheSongBundles());
        Assert.True(RunUntilReal(() => cache.IsDone));
        Hub.gameMode = GameMode.SKYVAULT;
    }

    protected UIManager Views { get; }

    protected SoundSystem Sound { get; }

    protected ABundleMgr Bundles { get; }

    protected DownloadMgr Downloads { get; }

    /// <summary>Writes the song's downloaded file, with the right bytes or not.</summary>
    protected static void PlaceDownload(string name, string content) => File.WriteAllText(DownloadMgr.GetFilePath(name), content);

    /// <summary>
    /// Opens a view on the foreground layer and returns it once it has arrived and the view manager
    /// is ready. A view of another type leaves the variable null, so a wrong type argument fails
    /// like a view that does not come, with the path in the message.
    /// </summary>
    protected T Push<T>(string path, object? userData = null) where T : UIView
    {
        T? view = null;
        Views.PushView(path, UILayer.FOREGROUND, v => view = v as T, userData);
        Assert.True(Host.RunUntil(() => view is not null && Views.IsReady(), 600), "the view did not arrive: " + path);
        return view!;
    }
}
