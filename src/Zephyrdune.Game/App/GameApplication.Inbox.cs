using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Zephyrdune.Engine;
using Zephyrdune.Game.Account;
using Zephyrdune.Game.Sdk;

namespace Zephyrdune.Game.App;

// The server's messages to the player, mirrored in a per-user inbox file. A message is deleted on the server only once
// it is safely in that file, so a crash between the two loses nothing; the file keeps each message's key, and the keys
// already acted on, so a message that arrives twice (its delete failed, or the listener restarted) is taken once.
public sealed partial class GameApplication
{
    /// <summary>The server's messages to the player, as one-line JSON texts, mirrored in the user's inbox file.</summary>
    public readonly List<string> pendingUserMessages = new();

    /// <summary>The server key of each pending message (same order; "" for a message without one).</summary>
    public readonly List<string> pendingUserMessageKeys = new();

    /// <summary>Keys of the messages already acted on, oldest first, kept in the inbox file (the newest
    /// <see cref="MaxProcessedMessageKeys"/>).</summary>
    public readonly List<string> processedUserMessageKeys = new();

    public const int MaxProcessedMessageKeys = 256;

    /// <summary>Appends one server message without a key (made a compact one-line text) and rewrites the inbox file.</summary>
    public bool AddUserMessage(string message) => AddUserMessage("", message);

    /// <summary>Appends one server message under its key and rewrites the inbox file; true when the file now holds it (or
    /// already held or acted on that key), the condition for deleting the message on the server.</summary>
    public bool AddUserMessage(string key, string message)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(message);
        if (key.Length > 0 && (pendingUserMessageKeys.Contains(key) || processedUserMessageKeys.Contains(key)))
        {
            Logger.Info("Message " + key + " arrived again; it is taken once");
            return true;
        }
        pendingUserMessages.Add(CompactMessage(message));
        pendingUserMessageKeys.Add(key.Replace('\t', ' ').Replace('\n', ' ').Replace('\r', ' '));
        return SaveUserMessagesToDisk();
    }

    /// <summary>Takes the oldest pending message; false when it was acted on already (the caller skips it).</summary>
    private bool TakeUserMessage(out string message)
    {
        message = pendingUserMessages[0];
        var key = pendingUserMessageKeys.Count > 0 ? pendingUserMessageKeys[0] : "";
        pendingUserMessages.RemoveAt(0);
        if (pendingUserMessageKeys.Count > 0)
            pendingUserMessageKeys.RemoveAt(0);
        if (key.Length == 0)
            return true;
        if (processedUserMessageKeys.Contains(key))
            return false;
        processedUserMessageKeys.Add(key);
        if (processedUserMessageKeys.Count > MaxProcessedMessageKeys)
            processedUserMessageKeys.RemoveRange(0, processedUserMessageKeys.Count - MaxProcessedMessageKeys);
        return true;
    }

    /// <summary>Writes the pending messages to the signed-in user's inbox file at once or not at all; false without a
    /// user or when the write failed (the messages stay in memory until the next save).</summary>
    public bool SaveUserMessagesToDisk()
    {
        var file = UserMessageFileName();
        if (file is null)
            return false;
        // One line per entry: an acted-on key alone ("key" TAB), a pending message as "key" TAB its JSON.
        var text = new StringBuilder();
        foreach (var key in processedUserMessageKeys)
            text.Append(key).Append('\t').Append('\n');
        for (var i = 0; i < pendingUserMessages.Count; i++)
        {
            if (pendingUserMessages[i].Length > 0)
                text.Append(i < pendingUserMessageKeys.Count ? pendingUserMessageKeys[i] : "").Append('\t').Append(pendingUserMessages[i]).Append('\n');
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
        ClearUserMessages();
        if (ReadDataFile(file) is { } text)
        {
            foreach (var raw in text.Split('\n'))
            {
                var line = raw.TrimEnd('\r');
                // A line without a tab is a message of an older file, kept without a key.
                var tab = line.IndexOf('\t');
                var key = tab < 0 ? "" : line[..tab];
                var message = tab < 0 ? line : line[(tab + 1)..];
                if (message.Length > 0)
                {
                    pendingUserMessages.Add(message);
                    pendingUserMessageKeys.Add(key);
                }
                else if (key.Length > 0 && !processedUserMessageKeys.Contains(key))
                {
                    processedUserMessageKeys.Add(key);
                }
            }
        }
        LoadRewardDisplaysFromDisk();
    }

    /// <summary>Empties the pending messages and the keys acted on; the file stays.</summary>
    public void ClearUserMessages()
    {
        pendingUserMessages.Clear();
        pendingUserMessageKeys.Clear();
        processedUserMessageKeys.Clear();
    }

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
