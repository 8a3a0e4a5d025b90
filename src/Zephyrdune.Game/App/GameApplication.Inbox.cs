using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Zephyrdune.Engine;
using Zephyrdune.Game.Account;
using Zephyrdune.Game.Sdk;

namespace Zephyrdune.Game.App;

// The server's messages to the player, mirrored in a per-user inbox file. A message is deleted on the server only once
// it is safely in that file, so a crash between the two loses nothing (at worst the message arrives twice).
public sealed partial class GameApplication
{
    /// <summary>The server's messages to the player, as one-line JSON texts, mirrored in the user's inbox file.</summary>
    public readonly List<string> pendingUserMessages = new();

    /// <summary>Appends one server message (made a compact one-line text) and rewrites the inbox file; true when the
    /// file now holds it, the condition for deleting the message on the server.</summary>
    public bool AddUserMessage(string message)
    {
        ArgumentNullException.ThrowIfNull(message);
        pendingUserMessages.Add(CompactMessage(message));
        return SaveUserMessagesToDisk();
    }

    /// <summary>Writes the pending messages to the signed-in user's inbox file at once or not at all; false without a
    /// user or when the write failed (the messages stay in memory until the next save).</summary>
    public bool SaveUserMessagesToDisk()
    {
        var file = UserMessageFileName();
        if (file is null)
            return false;
        var text = new StringBuilder();
        foreach (var message in pendingUserMessages)
        {
            if (message.Length > 0)
                text.Append(message).Append('\n');
        }
        return WriteDataFile(file, text.ToString());
    }

    /// <summary>Replaces the pending messages by the signed-in user's inbox file (nothing when it is missing or unreadable),
    /// and the reward displays by those still waiting from the last run.</summary>
    public void LoadUserMessagesFromDisk()
    {
        var file = UserMessageFileName();
        if (file is null)
            return;
        pendingUserMessages.Clear();
        if (ReadDataFile(file) is { } text)
        {
            foreach (var line in text.Split('\n'))
            {
                var message = line.TrimEnd('\r');
                if (message.Length > 0)
                    pendingUserMessages.Add(message);
            }
        }
        LoadRewardDisplaysFromDisk();
    }

    /// <summary>Empties the pending messages; the file stays.</summary>
    public void ClearUserMessages() => pendingUserMessages.Clear();

    /// <summary>The inbox file of the signed-in user; null without one.</summary>
    public static string? UserMessageFileName()
    {
        var uid = RecordUserId();
        return uid.Length == 0 ? null : USER_MESSAGE_FILE_NAME_PREFIX + SanitizeFileNamePart(uid) + USER_MESSAGE_FILE_EXT;
    }

    /// <summary>Letters, digits and "-" stay; every other character becomes "_" and its four hex digits, so distinct
    /// ids give distinct names and none can reach another folder.</summary>
    public static string SanitizeFileNamePart(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var name = new StringBuilder(text.Length);
        foreach (var c in text)
        {
            if (c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '-')
                name.Append(c);
            else
                name.Append('_').Append(((int)c).ToString("X4", System.Globalization.CultureInfo.InvariantCulture));
        }
        return name.ToString();
    }

    // One message per line: a pretty-printed reply would otherwise split into several "messages" on reload.
    private static string CompactMessage(string message)
    {
        try
        {
            return JToken.Parse(message).ToString(Formatting.None);
        }
        catch (JsonException)
        {
            // Kept so the inbox pass logs it and drops it, as for any unreadable message.
            return message.Replace('\r', ' ').Replace('\n', ' ');
        }
    }

    private static bool WriteDataFile(string fileName, string text)
    {
        try
        {
            var path = Path.Combine(Application.PersistentDataPath, fileName);
            AtomicFile.WriteAllText(path, text);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Logger.Error("Cannot write " + fileName + ": " + ex.Message);
            return false;
        }
    }

    private static string? ReadDataFile(string fileName)
    {
        try
        {
            var path = Path.Combine(Application.PersistentDataPath, fileName);
            return File.Exists(path) ? File.ReadAllText(path, new UTF8Encoding(false)) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Logger.Error("Cannot read " + fileName + ": " + ex.Message);
            return null;
        }
    }
}
