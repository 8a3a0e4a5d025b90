using System.Text;

namespace Zephyrdune.Platform.Cloud.Shared;

/// <summary>The rules for database keys and paths, shared by the server and the client.</summary>
internal static class CloudPath
{
    /// <summary>Longest key, in UTF-8 bytes, and deepest path the database accepts.</summary>
    public const int MaxKeyBytes = 768;
    public const int MaxDepth = 32;

    /// <summary>Whether key may name a node; with <paramref name="allowInternal"/> a leading "." is allowed (server-only records).</summary>
    public static bool IsValidKey(string key, bool allowInternal, out string error)
    {
        error = "";
        if (key.Length == 0)
        {
            error = "Keys must not be empty.";
            return false;
        }
        if (Encoding.UTF8.GetByteCount(key) > MaxKeyBytes)
        {
            error = "Key is too long.";
            return false;
        }
        for (var i = 0; i < key.Length; i++)
        {
            var c = key[i];
            var internalDot = allowInternal && i == 0 && c == '.';
            if ((c is '.' && !internalDot) || c is '$' or '#' or '[' or ']' or '/' || c < 0x20 || c == 0x7F)
            {
                error = "Keys must not contain '.', '$', '#', '[', ']', '/' or control characters.";
                return false;
            }
        }
        return true;
    }

    /// <summary>The keys of a "/"-separated path (empty parts dropped); false with an error when a key is invalid or the path too deep.</summary>
    public static bool TrySplit(string? path, bool allowInternalFirst, out string[] keys, out string error)
    {
        keys = (path ?? "").Split('/', StringSplitOptions.RemoveEmptyEntries);
        error = "";
        if (keys.Length > MaxDepth)
        {
            error = "Path is too deep.";
            return false;
        }
        for (var i = 0; i < keys.Length; i++)
        {
            if (!IsValidKey(keys[i], allowInternalFirst && i == 0, out error))
            {
                return false;
            }
        }
        return true;
    }
}
