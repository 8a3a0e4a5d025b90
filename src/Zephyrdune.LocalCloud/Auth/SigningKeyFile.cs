using System.Security.Cryptography;
using Zephyrdune.Platform.Cloud.Shared;

namespace Zephyrdune.LocalCloud.Auth;

/// <summary>The token signing key: made at the first start, then kept in the data folder, readable by its owner alone.</summary>
internal static class SigningKeyFile
{
    public const string FileName = "signing-key.pem";

    public static ECDsa LoadOrCreate(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        if (!File.Exists(path))
        {
            using var fresh = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            // Another process may have made one meanwhile; theirs wins and is loaded below.
            OwnerOnlyFile.WriteAllText(path, fresh.ExportPkcs8PrivateKeyPem(), overwrite: false);
        }
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(File.ReadAllText(path));
        }
        catch (Exception ex) when (ex is ArgumentException or CryptographicException)
        {
            key.Dispose();
            // Never replace it: tokens and custom tokens already handed out depend on it.
            throw new InvalidDataException($"The signing key file '{path}' is unreadable; restore it or remove it to sign everyone out.", ex);
        }
        return key;
    }
}
