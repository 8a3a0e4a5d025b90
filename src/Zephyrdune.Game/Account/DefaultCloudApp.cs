using Zephyrdune.Engine;
using Zephyrdune.Game.App;
using Zephyrdune.Platform.Cloud;

namespace Zephyrdune.Game.Account;

/// <summary>The process's one connection to the cloud services, made on first use from <see cref="GameApplication.DATABASE_URL"/>.</summary>
public static class DefaultCloudApp
{
    private static CloudApp? _instance;

    /// <summary>The default app; its notifications and database events arrive on the main thread, its signed-in user is kept in the data folder.</summary>
    public static CloudApp Instance => _instance ??= new CloudApp(new CloudClientOptions
    {
        BaseAddress = new Uri(GameApplication.DATABASE_URL, UriKind.Absolute),
        PostToMainThread = MainThread.Post,
        DataFolder = Application.PersistentDataPath,
    });

    /// <summary>Stops the default app's listeners and token renewal; the next use makes a new one.</summary>
    public static void Shutdown()
    {
        _instance?.Dispose();
        _instance = null;
    }
}
