using System.Security.Cryptography;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Zephyrdune.Platform.Wallet;

/// <summary>The wallet-connection bridge: opens a session with the wallet app, keeps it (and its stored copy) and forwards the
/// wallet requests of the session.</summary>
public sealed class WalletBridge
{
    private readonly string? _sessionFile;

    /// <param name="sessionFile">Where the connected session is kept between runs; null keeps none.</param>
    public WalletBridge(StandInWallet wallet, string? sessionFile = null, string peerName = "Zephyrdune")
    {
        Wallet = wallet;
        _sessionFile = sessionFile;
        PeerName = peerName;
    }

    public StandInWallet Wallet { get; }

    public string PeerName { get; }

    /// <summary>The page from which the wallet app can be installed.</summary>
    public string StoreLink { get; set; } = "https://play.google.com/store/apps/details?id=app.zephyrdune.wallet";

    /// <summary>The session being opened or open now; null before the first connect and after a clear.</summary>
    public WalletSession? CurrentSession { get; private set; }

    /// <summary>The connected session, if any.</summary>
    public WalletSession? ActiveSession => CurrentSession is { Connected: true } session ? session : null;

    public bool IsWalletInstalled => Wallet.Installed;

    /// <summary>How many times the wallet app was opened with the pending request.</summary>
    public int DeepLinksOpened { get; private set; }

    public event Action<WalletSession>? ConnectionRequested;

    public event Action<WalletSession>? Disconnected;

    /// <summary>Completes when the wallet has approved a session (at once when one is connected); a refusal fails with code 4001.</summary>
    public async Task<WalletSession> ConnectAsync()
    {
        if (ActiveSession is { } active)
        {
            return active;
        }
        var session = new WalletSession(Wallet, RandomHex(32), RandomHex(32));
        CurrentSession = session;
        ConnectionRequested?.Invoke(session);
        // The wallet app watches the relay for the request, whether it was opened by the deep link or by the QR code.
        await Wallet.JoinAsync(session, PeerName).ConfigureAwait(false);
        Store(session);
        return session;
    }

    public Task DisconnectAsync()
    {
        if (CurrentSession is { Connected: true } session)
        {
            session.Connected = false;
            Forget();
            Disconnected?.Invoke(session);
        }
        return Task.CompletedTask;
    }

    /// <summary>Forgets the stored session, so the next connect opens a new one.</summary>
    public void Clear()
    {
        CurrentSession = null;
        Forget();
    }

    public void OpenDeepLink() => DeepLinksOpened++;

    /// <summary>Takes up a session stored by an earlier run, when the wallet still holds its account.</summary>
    public bool Resume()
    {
        if (_sessionFile is null || !File.Exists(_sessionFile))
        {
            return false;
        }
        try
        {
            var stored = JObject.Parse(File.ReadAllText(_sessionFile));
            var topic = (string?)stored["topic"] ?? "";
            var account = (string?)stored["account"] ?? "";
            if (topic.Length == 0 || !string.Equals(account, Wallet.Address, StringComparison.OrdinalIgnoreCase))
            {
                Forget();
                return false;
            }
            CurrentSession = new WalletSession(Wallet, topic, (string?)stored["key"] ?? "") { Accounts = [Wallet.ChecksumAddress], Connected = true };
            return true;
        }
        catch (Exception ex) when (ex is IOException or JsonException or UnauthorizedAccessException)
        {
            // A damaged copy only costs a new approval.
            Forget();
            return false;
        }
    }

    private void Store(WalletSession session)
    {
        if (_sessionFile is null)
        {
            return;
        }
        var key = session.Uri[(session.Uri.IndexOf("symKey=", StringComparison.Ordinal) + 7)..];
        var text = new JObject { ["topic"] = session.Topic, ["key"] = key, ["account"] = Wallet.Address }.ToString(Formatting.None);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_sessionFile))!);
        var temporary = _sessionFile + ".tmp";
        File.WriteAllText(temporary, text);
        File.Move(temporary, _sessionFile, overwrite: true);
    }

    private void Forget()
    {
        if (_sessionFile is not null && File.Exists(_sessionFile))
        {
            File.Delete(_sessionFile);
        }
    }

    private static string RandomHex(int bytes) => Convert.ToHexString(RandomNumberGenerator.GetBytes(bytes)).ToLowerInvariant();
}
