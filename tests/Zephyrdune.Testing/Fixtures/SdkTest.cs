using System.Collections;
using Zephyrdune.Engine;
using Zephyrdune.Game.App;

namespace Zephyrdune.Game.Tests.Sdk;

/// <summary>An engine test whose maker API is an in-process LocalCloud, with the built-in default configuration in the streaming folder.</summary>
public abstract class SdkTest : EngineTest
{
    private readonly string _savedBase = Boot.BASE_API_URL;

    protected SdkTest()
    {
        Cloud = SdkCloud.Start(AssetsPath);
        Boot.BASE_API_URL = Cloud.SdkBase;
        var configFolder = Path.Combine(StreamingPath, "Config");
        Directory.CreateDirectory(configFolder);
        File.Copy(Path.Combine(AppContext.BaseDirectory, "StreamingAssets", "Config", "data.bin"), Path.Combine(configFolder, "data.bin"));
    }

    protected SdkCloud Cloud { get; }

    /// <summary>The folder the cloud's asset server serves (created by the tests that use it).</summary>
    protected string AssetsPath => Path.Combine(Root, "assets");

    /// <summary>Runs a routine on a fresh object until it ends; false when it did not end within the time.</summary>
    protected bool Run(IEnumerator routine, double seconds = 10)
    {
        var handle = new SceneObject("runner").AddComponent<Runner>().StartRoutine(routine);
        return RunUntilReal(() => handle.IsDone, seconds);
    }

    public override void Dispose()
    {
        base.Dispose();
        Cloud.Dispose();
        Boot.BASE_API_URL = _savedBase;
    }

    /// <summary>A component that only runs routines.</summary>
    public sealed class Runner : Behaviour
    {
    }
}
