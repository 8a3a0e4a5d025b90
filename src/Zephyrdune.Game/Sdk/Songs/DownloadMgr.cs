using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Zephyrdune.Engine;
using Zephyrdune.Game.App;

namespace Zephyrdune.Game.Sdk.Songs;

/// <summary>
/// Downloads named items (the downloadable song bundles) into files of the private data folder, at most three at a
/// time. A download that fails (network or HTTP error, a response other than 200, no progress for
/// <see cref="StallTimeout"/>, or a body that does not match its MD5) is retried once through the maker's download
/// proxy; the outcome reaches the callbacks registered for the item. Bodies stream through pooled 64 KiB buffers into a
/// temporary file that takes the item's name only once it is whole and verified.
/// </summary>
public sealed class DownloadMgr : SceneSingleton<DownloadMgr>
{
    /// <summary>The most downloads that run at once.</summary>
    public const int LIMIT_DOWNLOAD_QUEUE = 3;

    /// <summary>The prefix of the manager's error lines.</summary>
    public const string TAG = "[DownloadMgr]";

    /// <summary>Size of each pooled receive buffer.</summary>
    public const int BUFFER_SIZE = 64 * 1024;

    private readonly Dictionary<string, Action<bool>?> responseDict = new(StringComparer.Ordinal);
    private readonly Dictionary<string, WebRequestOperation> operations = new(StringComparer.Ordinal);
    private readonly List<bool> bufferStatus = new();
    private readonly List<byte[]> buffersPool = new();

    /// <summary>The maker API's download proxy; the escaped URL of the item follows it.</summary>
    public static string PROXY_URL => Boot.BASE_API_URL + "game/proxy?link=";

    /// <summary>How long a download may go without receiving a byte before it counts as failed; 30 seconds.</summary>
    public TimeSpan StallTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>How many receive buffers the pool holds, and how many of them are free.</summary>
    public (int Total, int Free) BufferCount => (buffersPool.Count, bufferStatus.Count(inUse => !inUse));

    /// <summary>The file of the item in the private data folder: the URL-safe Base64 text of its UTF-8 name, in its own case.</summary>
    public static string GetFilePath(string itemName) =>
        Path.Combine(Application.PersistentDataPath, Utils.EncodeBase64Url(itemName));

    /// <summary>
    /// Asks for the item's download. True when its download runs already, when a file matching <paramref name="md5"/>
    /// is present (its callbacks then get true at once), or when the download starts; false when three downloads run
    /// (nothing is queued: ask again later) or the name is empty. <paramref name="progression"/> is not used.
    /// </summary>
    public bool DownloadItem(string itemName, string url, string? md5, Action<float>? progression = null)
    {
        if (Answer(itemName, md5) is { } answer)
            return answer;
        StartRoutine(Downloading(itemName, url, md5, false));
        return true;
    }

    /// <summary>The routine twin of <see cref="DownloadItem"/>: ends when the download ends; its outcome reaches the callbacks only.</summary>
    public IEnumerator DownloadCharacter(string itemName, string url, string? md5)
    {
        if (Answer(itemName, md5) is null)
            yield return Downloading(itemName, url, md5, false);
    }

    /// <summary>The rules before a download starts: null when it should start; else the answer to a request, true when a
    /// running download serves it or a matching file is present (whose callbacks then get true).</summary>
    private bool? Answer(string itemName, string? md5)
    {
        if (string.IsNullOrEmpty(itemName))
        {
            Log.Error(TAG + " Error : an item needs a name");
            return false;
        }
        if (operations.ContainsKey(itemName))
            return true;
        if (IsFileExist(itemName, md5))
        {
            DispatchResponse(itemName, true);
            return true;
        }
        return operations.Count >= LIMIT_DOWNLOAD_QUEUE ? false : null;
    }

    /// <summary>True while the item downloads.</summary>
    public bool IsDownloading(string itemName) => itemName is not null && operations.ContainsKey(itemName);

    /// <summary>The progress of the item's running download from 0 to 1; 0 when it is not downloading.</summary>
    public float GetProgression(string itemName) =>
        itemName is not null && operations.TryGetValue(itemName, out var operation) ? operation.Progress : 0f;

    /// <summary>Appends a completion callback of the item; one registered twice runs twice.</summary>
    public void RegisterCallbackDone(string itemName, Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(itemName);
        responseDict[itemName] = responseDict.GetValueOrDefault(itemName) + callback;
    }

    /// <summary>Removes the last registration of the callback for the item; the item's entry stays.</summary>
    public void UnregisterCallbackDone(string itemName, Action<bool> callback)
    {
        if (itemName is not null && responseDict.TryGetValue(itemName, out var callbacks))
            responseDict[itemName] = callbacks - callback;
    }

    /// <summary>True when the item's file exists and matches <paramref name="md5"/> (32 hexadecimal digits in either case);
    /// a blank <paramref name="md5"/> accepts any present file. A file that cannot be read gives false and an error line.</summary>
    public bool IsFileExist(string itemName, string? md5)
    {
        if (string.IsNullOrEmpty(itemName))
            return false;
        var path = GetFilePath(itemName);
        if (!File.Exists(path))
            return false;
        if (string.IsNullOrWhiteSpace(md5))
            return true;
        try
        {
            // A hexadecimal digest names the same bytes in either case.
            return string.Equals(Utils.GetMD5(path), md5, StringComparison.OrdinalIgnoreCase);
        }
        catch (Exception ex)
        {
            Log.Error(ex.Message);
            return false;
        }
    }

    private IEnumerator Downloading(string itemName, string url, string? md5, bool isRetry)
    {
        var request = new WebRequest(url, "GET");
        var buffer = GetFreeBuffers();
        var handler = new ToFileDownloadHandler(buffer, GetFilePath(itemName), md5);
        request.DownloadHandler = handler;
        string? failure = null;
        try
        {
            var operation = request.SendWebRequest();
            operations[itemName] = operation;
            var stall = new StallWatch(StallTimeout);
            while (!operation.IsDone)
            {
                if (failure is null && stall.HasStalled(request.DownloadedBytes))
                {
                    failure = "no data for " + StallTimeout.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s";
                    request.Abort();
                }
                yield return null;
            }
            operations.Remove(itemName);

            if (failure is not null)
                Log.Error(TAG + " Error : " + failure);
            else if (request.Result is not WebRequestResult.Success)
                failure = LogFailure(TAG + " Error : " + request.Error);
            else if (request.ResponseCode != 200)
                failure = LogFailure(TAG + " Error with response code: " + request.ResponseCode.ToString(CultureInfo.InvariantCulture));
            else if (!handler.Commit(out var commitError))
                failure = LogFailure(TAG + " Error : " + commitError);

            if (failure is null)
                DispatchResponse(itemName, true);
            else
            {
                handler.Cancel();
                if (!isRetry)
                    yield return Downloading(itemName, PROXY_URL + Utils.EscapeURL(url), md5, true);
                else
                    DispatchResponse(itemName, false);
            }
        }
        finally
        {
            // Also when the routine is stopped half-way: the transfer ends and its temporary file goes.
            if (operations.TryGetValue(itemName, out var running) && running.Request == request)
                operations.Remove(itemName);
            handler.Cancel();
            DeactiveBuffer(buffer);
            request.Dispose();
        }
    }

    private static string LogFailure(string line)
    {
        Log.Error(line);
        return line;
    }

    /// <summary>Runs the item's callbacks in registration order, then drops them (with any registered meanwhile).</summary>
    private void DispatchResponse(string itemName, bool isSuccess)
    {
        if (!responseDict.TryGetValue(itemName, out var callbacks))
            return;
        try
        {
            foreach (var callback in callbacks?.GetInvocationList() ?? [])
            {
                // One failing callback must not cost the others their answer.
                try
                {
                    ((Action<bool>)callback)(isSuccess);
                }
                catch (Exception ex)
                {
                    Log.Exception(ex, TAG + " A completion callback of " + itemName + " failed");
                }
            }
        }
        finally
        {
            responseDict.Remove(itemName);
        }
    }

    private byte[] GetFreeBuffers()
    {
        int free = bufferStatus.IndexOf(false);
        if (free >= 0)
        {
            bufferStatus[free] = true;
            return buffersPool[free];
        }
        var buffer = new byte[BUFFER_SIZE];
        buffersPool.Add(buffer);
        bufferStatus.Add(true);
        return buffer;
    }

    private void DeactiveBuffer(byte[] buffer)
    {
        int index = buffersPool.FindIndex(b => ReferenceEquals(b, buffer));
        if (index >= 0)
            bufferStatus[index] = false;
    }

    /// <summary>Tells when a transfer has received nothing for a while, on the wall clock (a stall is real time, whatever the game's clock does).</summary>
    private struct StallWatch(TimeSpan limit)
    {
        private long _bytes = -1;
        private long _since = Stopwatch.GetTimestamp();

        public bool HasStalled(long bytes)
        {
            if (bytes != _bytes)
            {
                _bytes = bytes;
                _since = Stopwatch.GetTimestamp();
                return false;
            }
            return Stopwatch.GetElapsedTime(_since) >= limit;
        }
    }
}
