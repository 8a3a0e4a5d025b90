namespace Zephyrdune.Game.Account.Records;

/// <summary>What the identity service or the game server says when it refuses a request.</summary>
public sealed class AuthErrorReply
{
    public bool success;

    public string message = "";

    public int code;
}
