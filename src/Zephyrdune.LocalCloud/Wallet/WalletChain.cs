using System.Numerics;
using Microsoft.Extensions.Options;
using Nethereum.Signer;
using Zephyrdune.LocalCloud.Wallet.Shared;

namespace Zephyrdune.LocalCloud.Wallet;

/// <summary>The server's side of the chain: the node, the token, and the treasury key only the server holds.</summary>
public class WalletChain
{
    private readonly WalletOptions _options;
    private readonly Lazy<IChainRpc>? _rpc;
    private int _decimals = -1;

    public WalletChain(IOptions<WalletOptions> options) : this(options.Value, null)
    {
    }

    /// <param name="rpc">The node; null for HTTP to <see cref="WalletOptions.RpcUrl"/>.</param>
    public WalletChain(WalletOptions options, IChainRpc? rpc)
    {
        _options = options;
        if (rpc is not null)
        {
            _rpc = new Lazy<IChainRpc>(rpc);
        }
        else if (Uri.TryCreate(options.RpcUrl, UriKind.Absolute, out var url))
        {
            _rpc = new Lazy<IChainRpc>(() => new HttpChainRpc(url));
        }
        if (options.TreasuryKey.Length > 0)
        {
            Treasury = new EthECKey(options.TreasuryKey.Trim());
            TreasuryAddress = Treasury.GetPublicAddress().ToLowerInvariant();
        }
    }

    public WalletOptions Options => _options;

    /// <summary>Only one withdrawal signs with the treasury's nonce at a time.</summary>
    public SemaphoreSlim TreasuryTurn { get; } = new(1, 1);

    public EthECKey? Treasury { get; }

    public string TreasuryAddress { get; } = "";

    public bool IsSetUp => _rpc is not null && Treasury is not null && ChainJson.IsAddress(_options.TokenContract);

    public IChainRpc Rpc => _rpc?.Value ?? throw new InvalidOperationException("No chain is set up.");

    public string TokenContract => _options.TokenContract.ToLowerInvariant();

    /// <summary>The token's decimals, read from its contract once.</summary>
    public async Task<BigInteger> UnitAsync(CancellationToken cancellationToken)
    {
        if (_decimals < 0)
        {
            _decimals = await ChainJson.DecimalsAsync(Rpc, TokenContract, cancellationToken).ConfigureAwait(false);
        }
        return ChainJson.Unit(_decimals);
    }
}
