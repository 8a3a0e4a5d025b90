using System.Collections;
using Zephyrdune.Engine;
using Zephyrdune.Game.Sdk;
using Zephyrdune.Platform.Wallet;

namespace Zephyrdune.Game.Account;

/// <summary>The one place that talks to the wallet app: one connect, disconnect or sign at a time, results through callbacks.</summary>
public sealed class Web3Manager : SingletonPersistent<Web3Manager>
{
    public const string TRANSFER_FUNCTION_SIGNATURE = "0xa9059cbb";
    public const string TRANSFER_FROM_FUNCTION_SIGNATURE = "0x23b872dd";
    public const string APPROVE_FUNCTION_SIGNATURE = "0x095ea7b3";
    public const string BALANCE_OF_FUNCTION_SIGNATURE = "0x70a08231";

    public enum ProcessType
    {
        NONE = 0,
        CONNECT = 1,
        DISCONNECT = 2,
        SIGN = 3,
    }

    public ProcessType processType = ProcessType.NONE;
    private WalletBridge? walletConnect;
    public string? signature;

    public event Action<WalletSession>? OnRequestWalletConnect;

    public event Action<WalletSession>? OnDisconnected;

    /// <summary>The wallet-connection bridge; set once by the boot (or a test), before the first wallet operation.</summary>
    public WalletBridge? WalletConnect
    {
        get => walletConnect;
        set
        {
            if (walletConnect is not null)
            {
                walletConnect.ConnectionRequested -= RelayConnectionRequest;
                walletConnect.Disconnected -= RelayDisconnected;
            }
            walletConnect = value;
            if (value is not null)
            {
                value.ConnectionRequested += RelayConnectionRequest;
                value.Disconnected += RelayDisconnected;
            }
        }
    }

    /// <summary>The routine's callback hears whether the session is connected afterwards; none when another operation runs.</summary>
    public IEnumerator Connect(Action<bool>? callback)
    {
        if (!Begin(ProcessType.CONNECT))
            yield break;
        _ = ConnectAsync();
        while (processType == ProcessType.CONNECT)
            yield return null;
        callback?.Invoke(walletConnect?.ActiveSession is { Connected: true });
    }

    public IEnumerator Disconnect()
    {
        if (!Begin(ProcessType.DISCONNECT))
            yield break;
        _ = DisconnectAsync();
        while (processType == ProcessType.DISCONNECT)
            yield return null;
    }

    /// <summary>The callback hears the signature, or null when signing failed; none when another operation runs.</summary>
    public IEnumerator Sign(string address, string message, Action<string?>? callback)
    {
        if (!Begin(ProcessType.SIGN))
            yield break;
        signature = null;
        _ = SignAsync(address, message);
        while (processType == ProcessType.SIGN)
            yield return null;
        callback?.Invoke(signature);
    }

    /// <summary>The first account of the current session in lower case; "" without one.</summary>
    public string GetWalletAddress() => walletConnect?.CurrentSession?.Accounts is { Count: > 0 } accounts ? accounts[0].ToLowerInvariant() : "";

    /// <summary>The session's connection URI: shown as a QR code, never logged (it carries the session's key).</summary>
    public string GetSessionURL() => walletConnect?.CurrentSession?.Uri ?? "";

    public void OpenDeepLink() => walletConnect?.OpenDeepLink();

    /// <summary>Whether the wallet app is installed; without it and with openStore, its store page opens.</summary>
    public bool CheckWalletInstalled(bool openStore)
    {
        var installed = walletConnect?.IsWalletInstalled ?? false;
        if (installed || !openStore)
            return installed;
        if (walletConnect is { } bridge)
            Application.OpenUrl(bridge.StoreLink);
        return false;
    }

    public void Clear() => walletConnect?.Clear();

    protected override void OnDestroy()
    {
        WalletConnect = null;
        base.OnDestroy();
    }

    private bool Begin(ProcessType type)
    {
        if (processType != ProcessType.NONE)
            return false;
        processType = type;
        return true;
    }

    private async Task ConnectAsync()
    {
        try
        {
            await RequireBridge().ConnectAsync();
        }
        catch (Exception ex)
        {
            Logger.Error(ex.Message);
        }
        finally
        {
            processType = ProcessType.NONE;
        }
    }

    private async Task DisconnectAsync()
    {
        try
        {
            await RequireBridge().DisconnectAsync();
        }
        catch (Exception ex)
        {
            Logger.Error(ex.Message);
        }
        finally
        {
            processType = ProcessType.NONE;
        }
    }

    private async Task SignAsync(string address, string message)
    {
        try
        {
            var session = RequireBridge().CurrentSession ?? throw new InvalidOperationException("No wallet session.");
            signature = await session.PersonalSignAsync(address, message);
        }
        catch (Exception ex)
        {
            Logger.Error(ex.Message);
            signature = null;
        }
        finally
        {
            processType = ProcessType.NONE;
        }
    }

    private WalletBridge RequireBridge() => walletConnect ?? throw new InvalidOperationException("No wallet bridge is set up.");

    private void RelayConnectionRequest(WalletSession session) => OnRequestWalletConnect?.Invoke(session);

    private void RelayDisconnected(WalletSession session) => OnDisconnected?.Invoke(session);
}
