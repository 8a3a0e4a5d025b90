using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Options;

namespace Zephyrdune.LocalCloud.Providers;

/// <summary>The configured test identities, checked once at start: an entry without a valid id or a password is left out (with a warning).</summary>
public sealed class TestIdentityDirectory
{
    public const int MaxIdLength = 64;

    private readonly Dictionary<string, (TestIdentity Identity, byte[] PasswordHash)> _byId = new(StringComparer.Ordinal);
    private readonly List<TestIdentity> _all = [];

    public TestIdentityDirectory(IOptions<ProviderOptions> options, ILogger<TestIdentityDirectory> logger)
    {
        int index = 0;
        foreach (var entry in options.Value.TestIdentities)
        {
            if (!IsValidId(entry.Id) || string.IsNullOrEmpty(entry.Password))
            {
                // The entry's position only: its texts may hold the password.
                logger.LogWarning("Test identity {Index} is left out: it needs an id of letters, digits, '-' or '_' and a password.", index);
            }
            else if (_byId.ContainsKey(entry.Id))
            {
                logger.LogWarning("Test identity {Index} is left out: its id is already taken.", index);
            }
            else
            {
                var identity = new TestIdentity(entry.Id, entry.Name ?? "", entry.PhotoUrl ?? "");
                _byId.Add(entry.Id, (identity, Hash(entry.Password)));
                _all.Add(identity);
            }
            index++;
        }
        _all.Sort((a, b) => string.CompareOrdinal(a.Id, b.Id));
    }

    /// <summary>Every identity, ordered by id.</summary>
    public IReadOnlyList<TestIdentity> All => _all;

    /// <summary>The identity when the password is its own; null otherwise (compared in constant time).</summary>
    public TestIdentity? SignIn(string? id, string? password)
    {
        if (id is null || password is null || !_byId.TryGetValue(id, out var entry))
        {
            return null;
        }
        return CryptographicOperations.FixedTimeEquals(Hash(password), entry.PasswordHash) ? entry.Identity : null;
    }

    /// <summary>The identity whose user id at the provider is providerUserId; null when none is.</summary>
    public TestIdentity? FindByProviderUserId(string providerId, string providerUserId) =>
        _all.FirstOrDefault(identity => identity.ProviderUserId(providerId) == providerUserId);

    private static bool IsValidId(string? id) =>
        !string.IsNullOrEmpty(id) && id.Length <= MaxIdLength && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    private static byte[] Hash(string password) => SHA256.HashData(Encoding.UTF8.GetBytes(password));
}
