using Newtonsoft.Json.Linq;

namespace Zephyrdune.LocalCloud.Auth;

/// <summary>The tokens of a signed-in user and their public account record.</summary>
public sealed record SignInResult(string Uid, string IdToken, string RefreshToken, long ExpiresIn, JObject User, bool IsNewUser);
