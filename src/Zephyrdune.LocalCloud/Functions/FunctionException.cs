namespace Zephyrdune.LocalCloud.Functions;

/// <summary>A refusal by a server function: its message and status reach the caller; the call's changes are rolled back.</summary>
public sealed class FunctionException(string message, string status = FunctionException.InvalidArgument) : Exception(message)
{
    public const string InvalidArgument = "INVALID_ARGUMENT";
    public const string FailedPrecondition = "FAILED_PRECONDITION";
    public const string NotFound = "NOT_FOUND";
    public const string PermissionDenied = "PERMISSION_DENIED";
    public const string Unauthenticated = "UNAUTHENTICATED";
    public const string Internal = "INTERNAL";

    public string Status { get; } = status;

    /// <summary>The HTTP status that goes with <see cref="Status"/>.</summary>
    public int HttpStatus => StatusCodeOf(Status);

    public static int StatusCodeOf(string status) => status switch
    {
        "INVALID_ARGUMENT" or "FAILED_PRECONDITION" or "OUT_OF_RANGE" => 400,
        "UNAUTHENTICATED" => 401,
        "PERMISSION_DENIED" => 403,
        "NOT_FOUND" => 404,
        "ALREADY_EXISTS" or "ABORTED" => 409,
        "RESOURCE_EXHAUSTED" => 429,
        "UNIMPLEMENTED" => 501,
        "UNAVAILABLE" => 503,
        "DEADLINE_EXCEEDED" => 504,
        _ => 500,
    };
}
