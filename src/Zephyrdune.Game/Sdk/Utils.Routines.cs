using System.Collections;
using System.Numerics;
using Zephyrdune.Engine;

namespace Zephyrdune.Game.Sdk;

public static partial class Utils
{
    /// <summary>Reads a file of the streaming folder through a web request and calls back with its text (empty when the read failed).</summary>
    public static IEnumerator GetStreamingAssetText(string dataPath, Action<string> callback) =>
        ReadStreamingAsset(dataPath, request => callback(request?.Text ?? ""));

    /// <summary>Reads a file of the streaming folder through a web request and calls back with its bytes (none when the read failed).</summary>
    public static IEnumerator GetStreamingAssetData(string dataPath, Action<byte[]?> callback) =>
        ReadStreamingAsset(dataPath, request => callback(request?.Data));

    /// <summary>Reads one record from the file at the full path; calls back only when the bytes decode into a T.</summary>
    public static IEnumerator GetStreamingAssetData<T>(string dataPath, Action<T> callback) where T : class
    {
        using var request = WebRequest.Get(FileUrl(dataPath));
        yield return request.SendWebRequest();
        try
        {
            var record = ConvertByteArrayToSerializeObject<T>(request.Data);
            if (record is not null)
                callback(record);
        }
        catch (Exception ex)
        {
            Logger.Error(ex.Message);
        }
    }

    /// <summary>Loads the asset bundle at the streaming folder + <paramref name="dataPath"/> at once and calls back with it
    /// (null when the load failed); errors, the callback's too, are logged with "[AssetBundle]"; then waits one frame.</summary>
    public static IEnumerator GetStreamingAssetBundle(string dataPath, Action<AssetBundle?> callback)
    {
        try
        {
            var path = SafePath.Inside(Application.StreamingAssetsPath, dataPath, "[AssetBundle]");
            var bundle = path is null ? null : AssetBundle.LoadFromFile(path);
            if (path is not null && bundle is null)
                Logger.Error("Could not load the bundle " + dataPath, "[AssetBundle]");
            callback(bundle);
        }
        catch (Exception ex)
        {
            Logger.Error(ex.Message, "[AssetBundle]");
        }
        yield return null;
    }

    /// <summary>Downloads a picture; calls back with it decoded, or logs "[Load Texture Error]" and the request's error and does not call back.</summary>
    public static IEnumerator GetTextureFromURL(string url, Action<Texture2D> callback)
    {
        using var request = WebRequest.Get(url);
        yield return request.SendWebRequest();
        if (IsFailed(request))
        {
            Logger.Error("[Load Texture Error]" + request.Error);
            yield break;
        }
        try
        {
            var texture = TextureDecoder.Decode(request.Data ?? []) ?? throw new InvalidDataException("The download from " + url + " is no picture.");
            callback(texture);
        }
        catch (Exception ex)
        {
            Logger.Error(ex.Message);
        }
    }

    private static IEnumerator ReadStreamingAsset(string dataPath, Action<WebRequest?> deliver)
    {
        var path = SafePath.Inside(Application.StreamingAssetsPath, dataPath);
        if (path is null)
        {
            Deliver(deliver, null);
            yield break;
        }
        using var request = WebRequest.Get(FileUrl(path));
        yield return request.SendWebRequest();
        Deliver(deliver, request);
    }

    private static void Deliver(Action<WebRequest?> deliver, WebRequest? request)
    {
        try
        {
            deliver(request);
        }
        catch (Exception ex)
        {
            Logger.Error(ex.Message);
        }
    }

    private static string FileUrl(string fullPath) => new Uri(Path.GetFullPath(fullPath)).AbsoluteUri;

    /// <summary>Waits the given seconds of game time, then calls back.</summary>
    public static IEnumerator DelayRun(float timer, Action? callback)
    {
        yield return new WaitForSeconds(timer);
        callback?.Invoke();
    }

    /// <summary>Jitters the object's local position in x and y for a while, then puts it back and calls back.</summary>
    public static IEnumerator StartShaking(SceneObject target, float shakingTime = 0.5f, float shakingRange = 0.25f, Action? callbackDone = null)
    {
        var origin = target.Transform.LocalPosition;
        float elapsed = 0f;
        while (elapsed < shakingTime)
        {
            elapsed += Clock.DeltaTime;
            float dx = RandomRange(-shakingRange, shakingRange);
            float dy = RandomRange(-shakingRange, shakingRange);
            target.Transform.LocalPosition = origin + new Vector3(dx, dy, 0f);
            yield return null;
        }
        target.Transform.LocalPosition = origin;
        callbackDone?.Invoke();
    }

    private static float RandomRange(float min, float max) => min + (max - min) * System.Random.Shared.NextSingle();
}
