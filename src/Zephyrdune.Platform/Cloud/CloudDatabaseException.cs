namespace Zephyrdune.Platform.Cloud;

/// <summary>A failed database read or write: the HTTP status (0 without a reply) and the server's message.</summary>
public sealed class CloudDatabaseException(int status, string message, Exception? inner = null) : Exception(message, inner)
{
    public int Status { get; } = status;
}
