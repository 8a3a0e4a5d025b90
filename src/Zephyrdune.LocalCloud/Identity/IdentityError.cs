namespace Zephyrdune.LocalCloud.Identity;

/// <summary>Why the identity service or the game server refused a request; the number is the reply's "code".</summary>
public enum IdentityError
{
    None = 0,
    BadRequest = 4000,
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
