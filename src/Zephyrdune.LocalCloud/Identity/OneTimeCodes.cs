using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Options;

namespace Zephyrdune.LocalCloud.Identity;

/// <summary>
/// The sign-in codes of every address: one live code per address, kept only as a keyed hash, single-use, expiring,
/// and limited in wrong entries per code and per address, and in codes sent per address.
/// </summary>
public sealed class OneTimeCodes(IOptions<IdentityOptions> options, TimeProvider clock)
{
    private readonly IdentityOptions _options = options.Value;
    // Codes live only in memory, so a key of this process alone is enough to keep their hashes useless elsewhere.
    private readonly byte[] _hashKey = RandomNumberGenerator.GetBytes(32);
    private readonly Dictionary<string, AddressState> _addresses = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    /// <summary>A fresh code for the address, replacing its earlier one; null with the reason when it is refused.</summary>
    public (string? Code, IdentityError Error) Issue(string address)
    {
        var now = clock.GetUtcNow();
        lock (_gate)
        {
            var state = StateOf(address, now);
            if (state.SentAt.Count >= _options.CodesPerAddress)
            {
                return (null, IdentityError.TooManyCodes);
            }
            var code = NewCode();
            state.SentAt.Add(now);
            state.Code = new LiveCode(Hash(address, code), now + _options.CodeLifetime);
            return (code, IdentityError.None);
        }
    }

    /// <summary>Spends the address's code when the entry matches it; otherwise the reason, counting a wrong entry.</summary>
    public IdentityError Redeem(string address, string entry)
    {
        var now = clock.GetUtcNow();
        var entered = Hash(address, entry);
        lock (_gate)
        {
            var state = StateOf(address, now);
            if (state.FailedAt.Count >= _options.AttemptsPerAddress)
            {
                return IdentityError.TooManyAttempts;
            }
            if (state.Code is not { } live)
            {
                return IdentityError.NoCode;
            }
            var matches = CryptographicOperations.FixedTimeEquals(entered, live.Hash);
            if (live.Used)
            {
                return matches ? IdentityError.UsedCode : IdentityError.NoCode;
            }
            if (now >= live.Expires)
            {
                return IdentityError.ExpiredCode;
            }
            if (live.WrongEntries >= _options.AttemptsPerCode)
            {
                return IdentityError.TooManyAttempts;
            }
            if (!matches)
            {
                live.WrongEntries++;
                state.FailedAt.Add(now);
                return live.WrongEntries >= _options.AttemptsPerCode || state.FailedAt.Count >= _options.AttemptsPerAddress
                    ? IdentityError.TooManyAttempts
                    : IdentityError.WrongCode;
            }
            live.Used = true;
            return IdentityError.None;
        }
    }

    private AddressState StateOf(string address, DateTimeOffset now)
    {
        if (!_addresses.TryGetValue(address, out var state))
        {
            state = new AddressState();
            _addresses[address] = state;
        }
        var since = now - _options.AddressWindow;
        state.SentAt.RemoveAll(t => t <= since);
        state.FailedAt.RemoveAll(t => t <= since);
        return state;
    }

    private string NewCode()
    {
        var length = Math.Clamp(_options.CodeLength, 4, 12);
        var builder = new StringBuilder(length);
        for (var i = 0; i < length; i++)
        {
            builder.Append((char)('0' + RandomNumberGenerator.GetInt32(10)));
        }
        return builder.ToString();
    }

    private byte[] Hash(string address, string code) =>
        HMACSHA256.HashData(_hashKey, Encoding.UTF8.GetBytes(address + "\n" + code.Trim().ToString(CultureInfo.InvariantCulture)));

    private sealed class AddressState
    {
        public LiveCode? Code;
        public readonly List<DateTimeOffset> SentAt = [];
        public readonly List<DateTimeOffset> FailedAt = [];
    }

    private sealed class LiveCode(byte[] hash, DateTimeOffset expires)
    {
        public byte[] Hash { get; } = hash;
        public DateTimeOffset Expires { get; } = expires;
        public int WrongEntries;
        public bool Used;
    }
}
