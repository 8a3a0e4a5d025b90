using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Options;
using Newtonsoft.Json.Linq;
using Zephyrdune.LocalCloud.Database;
using Zephyrdune.LocalCloud.Storage;

namespace Zephyrdune.LocalCloud.Identity;

/// <summary>
/// The sign-in codes of every address: one live code per address, kept only as a keyed hash, single-use, expiring,
/// and limited in wrong entries per code and per address, and in codes sent per address.
/// </summary>
/// <remarks>Codes and counts are kept in the store under an internal node, so a restart (the embedded server restarts with
/// every game start) gives no address new tries and revives no spent code. An address's entry goes once nothing in it counts any
/// more; a sweep now and then removes the entries of addresses not tried again.</remarks>
public sealed class OneTimeCodes(IOptions<IdentityOptions> options, TimeProvider clock, DataTree tree)
{
    public static readonly DbPath Root = DbPath.Parse(".iam-codes");

    private static readonly DbPath HashKeyPath = DbPath.Parse(".iam-code-key");

    private readonly IdentityOptions _options = options.Value;
    private byte[]? _hashKey;
    private long _nextSweep;

    /// <summary>A fresh code for the address, replacing its earlier one; null with the reason when it is refused.</summary>
    public Task<(string? Code, IdentityError Error)> IssueAsync(string address) => tree.RunAsync(transaction =>
    {
        var now = clock.GetUtcNow();
        Sweep(transaction, now);
        var (path, state) = StateOf(transaction, address, now);
        if (state.SentAt.Count >= _options.CodesPerAddress)
        {
            return ((string?)null, IdentityError.TooManyCodes);
        }
        var code = NewCode();
        state.SentAt.Add(now.ToUnixTimeMilliseconds());
        state.Code = new LiveCode(Hash(transaction, address, code), (now + _options.CodeLifetime).ToUnixTimeMilliseconds());
        transaction.Set(path, state.ToJson());
        return (code, IdentityError.None);
    });

    /// <summary>Spends the address's code when the entry matches it; otherwise the reason, counting a wrong entry.</summary>
    public Task<IdentityError> RedeemAsync(string address, string entry) => tree.RunAsync(transaction =>
    {
        var now = clock.GetUtcNow();
        var (path, state) = StateOf(transaction, address, now);
        var error = Redeem(state, Hash(transaction, address, entry), now);
        transaction.Set(path, state.IsSpent(now.ToUnixTimeMilliseconds()) ? null : state.ToJson());
        return error;
    });

    private IdentityError Redeem(AddressState state, string entered, DateTimeOffset now)
    {
        if (state.FailedAt.Count >= _options.AttemptsPerAddress)
        {
            return IdentityError.TooManyAttempts;
        }
        if (state.Code is not { } live)
        {
            return IdentityError.NoCode;
        }
        var matches = CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(entered), Encoding.ASCII.GetBytes(live.Hash));
        if (live.Used)
        {
            return matches ? IdentityError.UsedCode : IdentityError.NoCode;
        }
        if (now.ToUnixTimeMilliseconds() >= live.Expires)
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
            state.FailedAt.Add(now.ToUnixTimeMilliseconds());
            return live.WrongEntries >= _options.AttemptsPerCode || state.FailedAt.Count >= _options.AttemptsPerAddress
                ? IdentityError.TooManyAttempts
                : IdentityError.WrongCode;
        }
        live.Used = true;
        return IdentityError.None;
    }

    // Keyed by a digest: an address may hold characters a path segment may not.
    private (DbPath Path, AddressState State) StateOf(TreeTransaction transaction, string address, DateTimeOffset now)
    {
        var path = Root.Child(Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(address))));
        var state = AddressState.From(transaction.Get(path) as JObject);
        state.Forget(SinceWindow(now));
        return (path, state);
    }

    private long SinceWindow(DateTimeOffset now) => (now - _options.AddressWindow).ToUnixTimeMilliseconds();

    /// <summary>Removes, at most once per window, the entries of addresses in which nothing counts any more.</summary>
    private void Sweep(TreeTransaction transaction, DateTimeOffset now)
    {
        var nowMs = now.ToUnixTimeMilliseconds();
        if (nowMs < Interlocked.Read(ref _nextSweep))
        {
            return;
        }
        Interlocked.Exchange(ref _nextSweep, nowMs + (long)_options.AddressWindow.TotalMilliseconds);
        if (transaction.Get(Root) is not JObject all)
        {
            return;
        }
        foreach (var (key, value) in all)
        {
            var state = AddressState.From(value as JObject);
            state.Forget(SinceWindow(now));
            if (state.IsSpent(nowMs))
            {
                transaction.Remove(Root.Child(key));
            }
        }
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

    private string Hash(TreeTransaction transaction, string address, string code) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(HashKey(transaction), Encoding.UTF8.GetBytes(address + "\n" + code.Trim().ToString(CultureInfo.InvariantCulture))));

    // Kept with the hashes, so a code outlives a restart; made the first time a code is hashed.
    private byte[] HashKey(TreeTransaction transaction)
    {
        if (_hashKey is { } known)
        {
            return known;
        }
        if (transaction.Get(HashKeyPath) is JValue { Type: JTokenType.String } stored && Convert.FromHexString((string)stored!) is { Length: 32 } key)
        {
            return _hashKey = key;
        }
        key = RandomNumberGenerator.GetBytes(32);
        transaction.Set(HashKeyPath, Convert.ToHexStringLower(key));
        return _hashKey = key;
    }

    private sealed class AddressState
    {
        public LiveCode? Code;
        public readonly List<long> SentAt = [];
        public readonly List<long> FailedAt = [];

        public static AddressState From(JObject? stored)
        {
            var state = new AddressState();
            if (stored is null)
            {
                return state;
            }
            if (stored["code"] is JObject code && (string?)code["hash"] is { } hash && code["expires"] is JValue { Type: JTokenType.Integer } expires)
            {
                state.Code = new LiveCode(hash, (long)expires) { WrongEntries = (int?)code["wrong"] ?? 0, Used = (bool?)code["used"] ?? false };
            }
            state.SentAt.AddRange(Times(stored["sent"]));
            state.FailedAt.AddRange(Times(stored["failed"]));
            return state;
        }

        private static IEnumerable<long> Times(JToken? token) =>
            (token as JArray)?.Values<long>() ?? (token as JObject)?.Properties().Select(p => (long)p.Value) ?? [];

        public void Forget(long since)
        {
            SentAt.RemoveAll(t => t <= since);
            FailedAt.RemoveAll(t => t <= since);
        }

        /// <summary>Whether nothing in the entry counts any more: no live code, and no sending or wrong entry within the window.</summary>
        public bool IsSpent(long now) => SentAt.Count == 0 && FailedAt.Count == 0 && (Code is null || Code.Used || Code.Expires <= now);

        public JObject ToJson() => new()
        {
            ["code"] = Code is null ? null : new JObject { ["hash"] = Code.Hash, ["expires"] = Code.Expires, ["wrong"] = Code.WrongEntries, ["used"] = Code.Used },
            ["sent"] = new JArray(SentAt),
            ["failed"] = new JArray(FailedAt),
        };
    }

    private sealed class LiveCode(string hash, long expires)
    {
        public string Hash { get; } = hash;
        public long Expires { get; } = expires;
        public int WrongEntries;
        public bool Used;
    }
}
