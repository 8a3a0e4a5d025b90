namespace Zephyrdune.Game.Account;

/// <summary>Why the last request of <see cref="Auth"/> failed, read from the server's reply code, so the player is told exactly that.</summary>
public enum AuthFailure
{
    None = 0,
    /// <summary>No reply: no connection or a time-out.</summary>
    Network,
    /// <summary>A reply the client cannot read, or a refusal without a known reason.</summary>
    Unknown,
    InvalidEmail = 4001,
    WrongCode = 4002,
    ExpiredCode = 4003,
    UsedCode = 4004,
    TooManyAttempts = 4005,
    TooManyCodes = 4006,
    NoCode = 4007,
    UnknownClient = 4008,
    InvalidToken = 4010,
}
