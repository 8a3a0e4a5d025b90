using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Newtonsoft.Json.Linq;
using Zephyrdune.Platform.Wallet.Shared;

namespace Zephyrdune.Game.Tests.Account.Wallet;

/// <summary>A ganache development chain on loopback with the game's test token deployed: started once for the chain tests.</summary>
/// <remarks>
/// ganache comes from npm: <c>.ci/run</c> installs it under <c>.ci/node_modules</c> (or ZEPHYRDUNE_GANACHE names its
/// command). The accounts' keys are read from the file ganache writes at start; none is built in.
/// </remarks>
public sealed class LocalChain : IAsyncLifetime
{
    public const long ChainId = 1337;
    public static readonly BigInteger Unit = BigInteger.Pow(10, 18);

    private Process? _process;
    private string _folder = "";

    public string RpcUrl { get; private set; } = "";

    public string Token { get; private set; } = "";

    /// <summary>Account 0 (the treasury, holding the token's supply) and account 1 (the player's wallet): address and key.</summary>
    public (string Address, string Key) Treasury { get; private set; }

    public (string Address, string Key) Player { get; private set; }

    /// <summary>Account 2: a wallet connected to no player, holding tokens of its own.</summary>
    public (string Address, string Key) Stranger { get; private set; }

    /// <summary>What a run without ganache is told; under CI it fails the chain tests with it.</summary>
    public const string Missing = "ganache is not installed: .ci/run installs it under .ci/node_modules (npm install --prefix .ci ganache@7.9.2), "
        + "or set ZEPHYRDUNE_GANACHE to its command.";

    public IChainRpc Rpc { get; private set; } = null!;

    /// <summary>The ganache command, or null when it is not installed.</summary>
    public static string? FindGanache()
    {
        if (Environment.GetEnvironmentVariable("ZEPHYRDUNE_GANACHE") is { Length: > 0 } named)
            return named;
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            var candidate = Path.Combine(folder.FullName, ".ci", "node_modules", ".bin", "ganache");
            if (File.Exists(candidate))
                return candidate;
        }
        return null;
    }

    // Started on the pool: the fixture's awaits must not resume on whatever context the runner's thread was left with.
    public Task InitializeAsync() => Task.Run(StartAsync);

    private async Task StartAsync()
    {
        var ganache = FindGanache();
        if (ganache is null)
        {
            // Outside CI the tests are skipped (ChainFact); under CI a missing chain must say so, not fail further on.
            if (ChainFactAttribute.Required)
                throw new InvalidOperationException(Missing);
            return;
        }
        if (!File.Exists(ganache))
            throw new InvalidOperationException("ZEPHYRDUNE_GANACHE names " + ganache + ", which does not exist. " + Missing);
        _folder = Path.Combine(Path.GetTempPath(), "zephyrdune-chain-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        var keys = Path.Combine(_folder, "keys.json");
        var port = FreePort();
        var start = new ProcessStartInfo(ganache)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[]
                 {
                     "--server.host", "127.0.0.1", "--server.port", port.ToString(System.Globalization.CultureInfo.InvariantCulture),
                     "--chain.chainId", ChainId.ToString(System.Globalization.CultureInfo.InvariantCulture), "--wallet.deterministic",
                     "--wallet.accountKeysPath", keys, "--logging.quiet",
                 })
            start.ArgumentList.Add(argument);
        _process = Process.Start(start) ?? throw new InvalidOperationException("ganache did not start");
        _process.OutputDataReceived += (_, _) => { };
        _process.ErrorDataReceived += (_, _) => { };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        RpcUrl = "http://127.0.0.1:" + port + "/";
        Rpc = new HttpChainRpc(new Uri(RpcUrl));
        await WaitForNodeAsync();
        var accounts = JObject.Parse(await File.ReadAllTextAsync(keys));
        var privateKeys = (JObject)accounts["private_keys"]!;
        var addresses = privateKeys.Properties().Select(p => p.Name.ToLowerInvariant()).ToArray();
        Treasury = (addresses[0], (string)privateKeys.Properties().First(p => p.Name.ToLowerInvariant() == addresses[0]).Value!);
        Player = (addresses[1], (string)privateKeys.Properties().First(p => p.Name.ToLowerInvariant() == addresses[1]).Value!);
        Stranger = (addresses[2], (string)privateKeys.Properties().First(p => p.Name.ToLowerInvariant() == addresses[2]).Value!);
        Token = await DeployTokenAsync(Rpc, Treasury.Address, 1_000_000 * Unit);
        await MineAsync(Rpc, Treasury.Address, Token, ChainJson.TransferData(Player.Address, 100 * Unit));
        await MineAsync(Rpc, Treasury.Address, Token, ChainJson.TransferData(Stranger.Address, 50 * Unit));
    }

    /// <summary>Deploys the committed token bytecode from an unlocked account; the contract's address.</summary>
    public static async Task<string> DeployTokenAsync(IChainRpc rpc, string from, BigInteger supply)
    {
        var bytecode = (await File.ReadAllTextAsync(TokenBytecodePath())).Trim();
        var receipt = await MineAsync(rpc, from, null, "0x" + bytecode + ChainJson.Word(supply));
        return ((string)receipt["contractAddress"]!).ToLowerInvariant();
    }

    public static async Task<JObject> MineAsync(IChainRpc rpc, string from, string? to, string data)
    {
        var transaction = new JObject { ["from"] = from, ["data"] = data, ["gas"] = "0x2dc6c0" };
        if (to is not null)
            transaction["to"] = to;
        var hash = (string)(await rpc.SendAsync("eth_sendTransaction", new JArray(transaction)))!;
        var receipt = (JObject)await rpc.SendAsync("eth_getTransactionReceipt", new JArray(hash));
        if ((string?)receipt["status"] != "0x1")
            throw new InvalidOperationException("The transaction failed on the chain.");
        return receipt;
    }

    public Task DisposeAsync()
    {
        if (_process is { HasExited: false })
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
        }
        _process?.Dispose();
        if (_folder.Length > 0)
            Directory.Delete(_folder, recursive: true);
        return Task.CompletedTask;
    }

    private static string TokenBytecodePath()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            var candidate = Path.Combine(folder.FullName, "content", "wallet", "ZephyrToken.bin");
            if (File.Exists(candidate))
                return candidate;
        }
        throw new FileNotFoundException("content/wallet/ZephyrToken.bin not found above " + AppContext.BaseDirectory);
    }

    private async Task WaitForNodeAsync()
    {
        // ganache starts in a second or two; the loop ends as soon as it answers.
        for (var attempt = 0; attempt < 300; attempt++)
        {
            try
            {
                await Rpc.SendAsync("eth_chainId", new JArray());
                return;
            }
            catch (JsonRpcException) when (_process is { HasExited: false })
            {
                await Task.Delay(100);
            }
        }
        throw new InvalidOperationException("ganache did not answer on " + RpcUrl);
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}

/// <summary>A test on the local chain: skipped without ganache, except under CI where it must run.</summary>
public sealed class ChainFactAttribute : FactAttribute
{
    public ChainFactAttribute()
    {
        if (!Required && LocalChain.FindGanache() is null)
            Skip = LocalChain.Missing;
    }

    /// <summary>Under CI the chain tests must run.</summary>
    public static bool Required => Environment.GetEnvironmentVariable("CI") is { Length: > 0 };
}

/// <summary>A table of cases on the local chain, skipped and required as <see cref="ChainFactAttribute"/>.</summary>
public sealed class ChainTheoryAttribute : TheoryAttribute
{
    public ChainTheoryAttribute()
    {
        if (!ChainFactAttribute.Required && LocalChain.FindGanache() is null)
            Skip = LocalChain.Missing;
    }
}
