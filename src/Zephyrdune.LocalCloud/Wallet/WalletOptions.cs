namespace Zephyrdune.LocalCloud.Wallet;

/// <summary>The wallet functions' settings, section "LocalCloud:Wallet". Without a chain and a treasury key they answer that
/// the wallet is not set up.</summary>
public sealed class WalletOptions
{
    public const string SectionName = "LocalCloud:Wallet";

    /// <summary>The chain node's JSON-RPC URL.</summary>
    public string RpcUrl { get; set; } = "";

    /// <summary>Chain id of the node, for signing withdrawals (EIP-155).</summary>
    public long ChainId { get; set; } = 1337;

    /// <summary>The ERC-20 token's contract address.</summary>
    public string TokenContract { get; set; } = "";

    /// <summary>The treasury's private key: it receives deposits and pays withdrawals. A secret: never logged, never sent.</summary>
    public string TreasuryKey { get; set; } = "";

    /// <summary>Gems credited for one whole token, and taken for one withdrawn token.</summary>
    public int GemsPerToken { get; set; } = 1;

    public int MinDeposit { get; set; } = 1;

    public int MaxDeposit { get; set; } = 1000;

    /// <summary>Withdrawal limits in gems.</summary>
    public int MinWithdraw { get; set; } = 1;

    public int MaxWithdraw { get; set; } = 1000;

    /// <summary>How long a sign-in message may be signed and verified, in seconds.</summary>
    public int NonceLifetimeSeconds { get; set; } = 300;

    /// <summary>Gas limit of a withdrawal's token transfer.</summary>
    public long WithdrawGas { get; set; } = 100_000;
}
