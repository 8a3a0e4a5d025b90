namespace Zephyrdune.Game.Screens.Wallet;

/// <summary>The build's wallet values, which the wallet screen's template gives the screen's fields: set by the boot from
/// the chain settings; no contract when no chain is set up.</summary>
public static class WalletSettings
{
    public static string ContractAddress { get; set; } = "";

    public static string ChainName { get; set; } = "Zephyrdune local chain";

    public static string RpcUrl { get; set; } = "http://127.0.0.1:8545";

    /// <summary>Hex, as the wallet's chain requests take it (1337 is 0x539).</summary>
    public static string ChainId { get; set; } = "0x539";

    public static string CurrencyName { get; set; } = "Ether";

    public static string CurrencySymbol { get; set; } = "ETH";

    public static int CurrencyDecimals { get; set; } = 18;

    public static string BlockExplorerUrl { get; set; } = "";

    public static string TokenSymbol { get; set; } = "ZDT";

    public static int MinDeposit { get; set; } = 1;

    public static int MaxDeposit { get; set; } = 1000;

    public static int MinWithdraw { get; set; } = 1;

    public static int MaxWithdraw { get; set; } = 1000;

    /// <summary>Back to the values of a build without a chain, as the next test expects.</summary>
    public static void ResetForTests()
    {
        ContractAddress = "";
        RpcUrl = "http://127.0.0.1:8545";
        ChainId = "0x539";
    }

    /// <summary>Gives a wallet screen the build's values, as its template does.</summary>
    public static void ApplyTo(WalletView view)
    {
        view.contractAddress = ContractAddress;
        view.chainName = ChainName;
        view.rpcUrl = RpcUrl;
        view.chainId = ChainId;
        view.currencyName = CurrencyName;
        view.currencySymbol = CurrencySymbol;
        view.currencyDecimals = CurrencyDecimals;
        view.blockExplorerUrl = BlockExplorerUrl;
        view.tokenSymbol = TokenSymbol;
        view.minDeposit = MinDeposit;
        view.maxDeposit = MaxDeposit;
        view.minWithdraw = MinWithdraw;
        view.maxWithdraw = MaxWithdraw;
    }
}
