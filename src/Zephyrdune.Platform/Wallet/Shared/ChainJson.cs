using System.Globalization;
using System.Numerics;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

// Built into both the game's platform layer and LocalCloud, each under its own namespace.
#if LOCALCLOUD
namespace Zephyrdune.LocalCloud.Wallet.Shared;
#else
namespace Zephyrdune.Platform.Wallet.Shared;
#endif

/// <summary>The hex quantities, words and replies of the chain's JSON-RPC.</summary>
public static class ChainJson
{
    public const string TransferSelector = "0xa9059cbb";
    public const string BalanceOfSelector = "0x70a08231";
    public const string DecimalsSelector = "0x313ce567";

    /// <summary>keccak256("Transfer(address,address,uint256)"): topic 0 of every ERC-20 transfer log.</summary>
    public const string TransferTopic = "0xddf252ad1be2c89b69c2b068fc378daa952ba7f163c4a11628f55a4df523b3ef";

    /// <summary>The "result" of a JSON-RPC reply; its "error" as a <see cref="JsonRpcException"/>.</summary>
    public static JToken ReadReply(string text)
    {
        JObject reply;
        try
        {
            reply = JObject.Parse(text);
        }
        catch (JsonException ex)
        {
            throw new JsonRpcException(JsonRpcException.Unreachable, "The chain's reply is not JSON-RPC.", ex);
        }
        if (reply["error"] is JObject error)
        {
            throw new JsonRpcException((int?)error["code"] ?? JsonRpcException.Unreachable, (string?)error["message"] ?? "Unknown error");
        }
        return reply["result"] ?? JValue.CreateNull();
    }

    /// <summary>A quantity as the JSON-RPC writes it: "0x" and lower-case hex without leading zeros.</summary>
    public static string Quantity(BigInteger value) =>
        value.Sign < 0 ? throw new ArgumentOutOfRangeException(nameof(value)) : value.IsZero ? "0x0" : "0x" + value.ToString("x", CultureInfo.InvariantCulture).TrimStart('0');

    /// <summary>Reads a hex quantity or a hex word ("0x…"); "0x" alone is 0.</summary>
    public static BigInteger ParseHex(string? hex)
    {
        if (hex is null || !hex.StartsWith("0x", StringComparison.OrdinalIgnoreCase))
        {
            throw new FormatException("Not a hex value: " + hex);
        }
        var digits = hex[2..];
        return digits.Length == 0 ? BigInteger.Zero : BigInteger.Parse("0" + digits, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
    }

    /// <summary>A 256-bit unsigned big-endian word as 64 lower-case hex digits.</summary>
    public static string Word(BigInteger value)
    {
        if (value.Sign < 0 || value.GetBitLength() > 256)
        {
            throw new ArgumentOutOfRangeException(nameof(value), "A word holds an unsigned value of at most 256 bits.");
        }
        var digits = value.ToString("x", CultureInfo.InvariantCulture).TrimStart('0');
        return digits.PadLeft(64, '0');
    }

    /// <summary>A word read as an address: the last 20 bytes, "0x" and lower case.</summary>
    public static string AddressOfWord(string word)
    {
        var digits = word.StartsWith("0x", StringComparison.OrdinalIgnoreCase) ? word[2..] : word;
        return "0x" + digits[^40..].ToLowerInvariant();
    }

    /// <summary>True for "0x" and 40 hex digits.</summary>
    public static bool IsAddress(string? text) =>
        text is { Length: 42 } && text.StartsWith("0x", StringComparison.OrdinalIgnoreCase) && text.Skip(2).All(Uri.IsHexDigit);

    /// <summary>The call data of ERC-20 transfer(to, amount).</summary>
    public static string TransferData(string to, BigInteger amount) => TransferSelector + Word(ParseHex(to)) + Word(amount);

    /// <summary>The call data of ERC-20 balanceOf(owner).</summary>
    public static string BalanceOfData(string owner) => BalanceOfSelector + Word(ParseHex(owner));

    /// <summary>eth_call at the latest block; the returned word as an integer.</summary>
    public static async Task<BigInteger> CallWordAsync(IChainRpc chain, string contract, string data, CancellationToken cancellationToken = default)
    {
        var result = await chain.SendAsync("eth_call", new JArray(new JObject { ["to"] = contract, ["data"] = data }, "latest"), cancellationToken).ConfigureAwait(false);
        return ParseHex((string?)result);
    }

    public static Task<BigInteger> BalanceOfAsync(IChainRpc chain, string contract, string owner, CancellationToken cancellationToken = default) =>
        CallWordAsync(chain, contract, BalanceOfData(owner), cancellationToken);

    public static async Task<int> DecimalsAsync(IChainRpc chain, string contract, CancellationToken cancellationToken = default) =>
        (int)await CallWordAsync(chain, contract, DecimalsSelector, cancellationToken).ConfigureAwait(false);

    /// <summary>10 to the power of the token's decimals: the smallest units in one whole token.</summary>
    public static BigInteger Unit(int decimals) => BigInteger.Pow(10, decimals);
}
