using System.Security.Cryptography;
using Zephyrdune.Game.Sdk;

namespace Zephyrdune.Desktop;

/// <summary>
/// The app token, group id, app secret and ad network key that the game and its LocalCloud share. Drawn at random at the first
/// start and kept in the data folder's local settings file, under the keys the game's build configuration reads.
/// </summary>
public sealed record CloudSecrets(string AppToken, string GroupId, string AppSecret, string AdNetworkKey)
{
    public const string AppTokenKey = nameof(GameInfo.vantoroToken);
    public const string GroupIdKey = nameof(GameInfo.vantoroGroupGameId);
    public const string AppSecretKey = nameof(GameInfo.appSecret);
    public const string AdNetworkKeyKey = nameof(GameInfo.adNetworkKey);

    /// <summary>The stored values; each one missing is made now and stored. Needs a running engine (it names the data folder).</summary>
    public static CloudSecrets LoadOrCreate()
    {
        var made = new List<KeyValuePair<string, string>>();
        string Take(string key, int hexDigits)
        {
            if (LocalSettings.Get(key) is { Length: > 0 } stored)
                return stored;
            var value = RandomNumberGenerator.GetHexString(hexDigits, lowercase: true);
            made.Add(new(key, value));
            return value;
        }
        var secrets = new CloudSecrets(Take(AppTokenKey, 64), Take(GroupIdKey, 24), Take(AppSecretKey, 64), Take(AdNetworkKeyKey, 64));
        if (made.Count > 0 && !LocalSettings.SetMany(made))
            throw new IOException("The SDK settings could not be stored in " + LocalSettings.FileName + ".");
        return secrets;
    }

    /// <summary>Names the record only, so a logged one shows no secret.</summary>
    public override string ToString() => nameof(CloudSecrets);
}
