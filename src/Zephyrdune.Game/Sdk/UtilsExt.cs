using System.Collections;
using Zephyrdune.Engine;

namespace Zephyrdune.Game.Sdk;

/// <summary>The digests and Base64 texts of <see cref="Utils"/> under a second name, and the real-time delay.</summary>
public static class UtilsExt
{
    public static string EncodeBase64(string content) => Utils.EncodeBase64(content);

    public static string DecodeBase64(string encodeStr) => Utils.DecodeBase64(encodeStr);

    public static string GetMD5(string filePath) => Utils.GetMD5(filePath);

    public static string GetMD5(byte[] data) => Utils.GetMD5(data);

    public static string EncodeMd5(string content) => Utils.EncodeMd5(content);

    /// <summary>Waits the given seconds of real time, unaffected by the time scale, then calls back.</summary>
    public static IEnumerator DelayRunRealTime(float timer, Action? callback)
    {
        yield return new WaitForSecondsRealtime(timer);
        callback?.Invoke();
    }
}
