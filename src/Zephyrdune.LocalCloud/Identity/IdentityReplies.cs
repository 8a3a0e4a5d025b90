/*
 * Builds the JSON envelope that the identity and game-session handlers answer with, and reads text
 * fields from their request bodies. A refusal starts from one IdentityError, which supplies the
 * HTTP status, the message and the numeric code together, so handlers choose only the error.
 */
using Newtonsoft.Json.Linq;
using Zephyrdune.LocalCloud.Hosting;

namespace Zephyrdune.LocalCloud.Identity;

/// <summary>The reply shapes shared by the identity service and the game server: {success, message, code, data}.</summary>
internal static class IdentityReplies
{
    public static IResult Ok(JObject data, string message = "") =>
        JsonReply.Ok(new JObject { ["success"] = true, ["message"] = message, ["code"] = 0, ["data"] = data });

    /// <summary>
    /// For example, UsedCode is answered with status 409 and "code" 4004; the enum's numbers are
    /// therefore part of what clients see.
    /// </summary>
    public static IResult Refused(IdentityError error) =>
        JsonReply.With(StatusOf(error), new JObject { ["success"] = false, ["message"] = MessageOf(error), ["code"] = (int)error });

    /// <summary>The text value of a key of the body; null when it is absent or not a text.</summary>
    public static string? Text(JObject body, string key) => body[key] is JValue { Type: JTokenType.String } value ? (string?)value : null;

    /// <summary>
    /// Errors without an arm of their own, such as WrongCode and NoCode, become 400, and so does a
    /// newly added member until it gets one.
    /// </summary>
    private static int StatusOf(IdentityError error) => error switch
    {
        IdentityError.InvalidToken => StatusCodes.Status401Unauthorized,
        IdentityError.TooManyAttempts or IdentityError.TooManyCodes => StatusCodes.Status429TooManyRequests,
        IdentityError.UsedCode => StatusCodes.Status409Conflict,
        IdentityError.ExpiredCode => StatusCodes.Status410Gone,
        _ => StatusCodes.Status400BadRequest,
    };

    /// <summary>
    /// BadRequest takes the last arm, as does any member not listed here.
    /// </summary>
    private static string MessageOf(IdentityError error) => error switch
    {
        IdentityError.InvalidEmail => "The e-mail address is not valid.",
        IdentityError.WrongCode => "The code is wrong.",
        IdentityError.ExpiredCode => "The code has expired.",
        IdentityError.UsedCode => "The code was already used.",
        IdentityError.TooManyAttempts => "Too many wrong codes; try again later.",
        IdentityError.TooManyCodes => "Too many codes were sent to this address; try again later.",
        IdentityError.NoCode => "No code is waiting for this address.",
        IdentityError.UnknownClient => "The client id is not known.",
        IdentityError.InvalidToken => "The token is not valid.",
        _ => "The request is not valid.",
    };
}
