/*
 * Takes one song bundle along the whole route, from an asset server through the level database and
 * the download manager to an opened bundle whose music and beatmap can be loaded.
 */
using System.Security.Cryptography;
using GameData;
using Zephyrdune.Engine;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Sdk;
using Zephyrdune.Game.Sdk.Songs;

namespace Zephyrdune.Game.Tests.Sdk.Songs;

public sealed class SongFlowTests : SongCloudTest
{
    [Fact]
    public void A_downloadable_song_is_fetched_from_its_registry_address_and_plays_from_the_downloaded_file()
    {
        var committed = Path.Combine(AppContext.BaseDirectory, "asset-server", "games", AssetServer.GameId, "android", "1", "tidalmirrors");
        var bytes = File.ReadAllBytes(committed);
        Publish("TidalMirrors", bytes);
        var hub = new SceneObject("hub").AddComponent<GameApplication>();
        var bundles = new SceneObject("bundles").AddComponent<ABundleMgr>();
        // AndroidHash is computed from the same bytes that were published, so the MD5 read back
        // from the bundle info fits the file the server sends.
        var level = new LevelData { LevelId = 4, Name = "TidalMirrors", AndroidVersion = 1, AndroidHash = Convert.ToHexStringLower(MD5.HashData(bytes)) };
        Assert.True(Run(hub.InitDatabase(new DatabaseBuilder().Append([level]).Build())));

        var info = bundles.GetBundleInfo(level.Name!)!;
        // The file must be absent first; otherwise the load further down would succeed without
        // showing that the download did anything.
        Assert.False(Downloads.IsFileExist(level.Name!, info.MD5));
        Assert.True(Download(level.Name!, info.URL, info.MD5));

        Assert.True(Run(bundles.RequestingAssetBundle(level.Name!, bundles.GetBundlePath(level.Name!))));
        EngineObject? music = null, beatmap = null;
        Assert.True(Run(bundles.StartLoadingMusicAsset(a => music = a)));
        Assert.True(Run(bundles.StartLoadingAsset("kestrel_", a => beatmap = a)));
        Assert.IsType<AudioClip>(music);
        Assert.Contains("[General]", Assert.IsType<TextAsset>(beatmap).Text);
    }
}
