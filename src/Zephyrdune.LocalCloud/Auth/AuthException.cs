namespace Zephyrdune.LocalCloud.Auth;

/// <summary>A refused authentication request: an HTTP status and an error code such as "INVALID_ID_TOKEN".</summary>
public sealed class AuthException(int status, string code) : Exception(code)
{
    public int Status { get; } = status;

    public string Code { get; } = code;
}
