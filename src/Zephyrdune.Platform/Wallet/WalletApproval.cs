namespace Zephyrdune.Platform.Wallet;

/// <summary>What the wallet asks its owner to approve.</summary>
public enum WalletApprovalKind
{
    Connect,
    Sign,
    AddChain,
    SendTransaction,
}

/// <summary>One request waiting on the wallet owner's answer: the approval card shows it, the owner approves or refuses it once.</summary>
public sealed class WalletApproval
{
    private readonly TaskCompletionSource<bool> _answer = new(TaskCreationOptions.RunContinuationsAsynchronously);

    internal WalletApproval(WalletApprovalKind kind, string peer, string detail)
    {
        Kind = kind;
        Peer = peer;
        Detail = detail;
    }

    public WalletApprovalKind Kind { get; }

    /// <summary>Who asks: the game's name as the session carries it.</summary>
    public string Peer { get; }

    /// <summary>The message to sign, the chain to add, or the transaction's target and data.</summary>
    public string Detail { get; }

    /// <summary>A token transfer's reading, as a wallet shows it; null for any other request.</summary>
    public TokenTransfer? Transfer { get; init; }

    public bool IsAnswered => _answer.Task.IsCompleted;

    internal Task<bool> Answer => _answer.Task;

    public void Approve() => _answer.TrySetResult(true);

    public void Refuse() => _answer.TrySetResult(false);
}

/// <summary>What a token transfer sends: the amount in whole tokens (decimals as the token has them), the token's symbol
/// (its contract address when it names none) and the recipient.</summary>
public sealed record TokenTransfer(string Amount, string Token, string Recipient, string Contract);
