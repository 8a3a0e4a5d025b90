using System.Text;
using Newtonsoft.Json.Linq;
using Zephyrdune.LocalCloud.Storage;

namespace Zephyrdune.LocalCloud.Database;

/// <summary>The shape of every node a client may write, and the size of its texts: one check for every write through the REST endpoint.</summary>
/// <remarks>
/// A node a client may write is listed here with the records the game keeps in it; anything else written there is
/// refused before the writer is taken, so no client can park a large or odd value where others read.
/// </remarks>
public static class NodeShapes
{
    private abstract record Shape;

    /// <summary>Any key (only printable ones when asked), each holding the same shape.</summary>
    private sealed record MapOf(Shape Child, bool PrintableKeys = false) : Shape;

    /// <summary>Exactly these members, each of its shape.</summary>
    private sealed record RecordOf(IReadOnlyDictionary<string, Shape> Members) : Shape;

    private sealed record Leaf(string What, Func<JValue, bool> Accepts) : Shape;

    /// <summary>Anything, within the text size limit.</summary>
    private sealed record AnyValue : Shape;

    private static readonly Leaf Int32 = new("a 32-bit integer", v => v.Value is long n && n is >= int.MinValue and <= int.MaxValue);
    private static readonly Leaf Int64 = new("an integer", v => v.Value is long);
    private static readonly Leaf Text = new("a text", v => v.Type == JTokenType.String);

    private static readonly Dictionary<string, Shape> Writable = new(StringComparer.Ordinal)
    {
        // user-friends/{uid}/{friend uid}: {"s": provider mask}
        [DatabaseRules.UserFriends] = new MapOf(new MapOf(new RecordOf(new Dictionary<string, Shape> { ["s"] = Int32 }), PrintableKeys: true)),
        // user-connected-wallets/{uid}/{address}: when the wallet was added
        [DatabaseRules.UserConnectedWallets] = new MapOf(new MapOf(Int64)),
        // facebook-users/{social id}: a game uid
        [DatabaseRules.FacebookUsers] = new MapOf(Text),
        // users-data/{uid}/pending-messages/{id}: clients only delete these
        // test-data/{uid}/…: anything (the rules open it in test mode only)
        [DatabaseRules.TestData] = new MapOf(new AnyValue()),
        [DatabaseRules.UsersData] = new MapOf(new RecordOf(new Dictionary<string, Shape> { [DatabaseRules.PendingMessages] = new MapOf(new Leaf("removed", _ => false)) })),
    };

    /// <summary>Why a value (in stored form; null removes) may not be written at path, with the status to answer; null when it may.</summary>
    public static (int Status, string Message)? Check(DbPath path, JToken? value, int maxStringBytes)
    {
        if (path.IsRoot || !Writable.TryGetValue(path.Segments[0], out var shape))
        {
            return (StatusCodes.Status403Forbidden, "Permission denied");
        }
        for (var i = 1; i < path.Depth; i++)
        {
            switch (shape)
            {
                case AnyValue:
                    break;
                case MapOf map:
                    if (map.PrintableKeys && !FriendLists.IsPrintableKey(path.Segments[i]))
                    {
                        return NotPrintable(path.Segments[i]);
                    }
                    shape = map.Child;
                    break;
                case RecordOf record when record.Members.TryGetValue(path.Segments[i], out var member):
                    shape = member;
                    break;
                default:
                    return (StatusCodes.Status400BadRequest, $"No value of this node has a member \"{path.Segments[i]}\".");
            }
        }
        if (value is null)
        {
            return null;
        }
        return Accepts(shape, value, maxStringBytes, path.Text);
    }

    private static (int Status, string Message)? Accepts(Shape shape, JToken value, int maxStringBytes, string where)
    {
        switch (shape, value)
        {
            case (AnyValue, JObject members):
                foreach (var member in members.Properties())
                {
                    if (Accepts(shape, member.Value, maxStringBytes, where + "/" + member.Name) is { } refusal)
                    {
                        return refusal;
                    }
                }
                return null;
            case (AnyValue, JValue { Type: JTokenType.String } text) when Encoding.UTF8.GetByteCount((string)text!) > maxStringBytes:
                return (StatusCodes.Status413PayloadTooLarge, $"A text at {where} is longer than {maxStringBytes} bytes.");
            case (AnyValue, _):
                return null;
            case (Leaf leaf, JValue leafValue):
                if (leafValue.Type == JTokenType.String && Encoding.UTF8.GetByteCount((string)leafValue!) > maxStringBytes)
                {
                    return (StatusCodes.Status413PayloadTooLarge, $"A text at {where} is longer than {maxStringBytes} bytes.");
                }
                return leaf.Accepts(leafValue) ? null : (StatusCodes.Status400BadRequest, $"The value at {where} must be {leaf.What}.");
            case (MapOf map, JObject children):
                foreach (var child in children.Properties())
                {
                    if (map.PrintableKeys && !FriendLists.IsPrintableKey(child.Name))
                    {
                        return NotPrintable(child.Name);
                    }
                    if (Accepts(map.Child, child.Value, maxStringBytes, where + "/" + child.Name) is { } refusal)
                    {
                        return refusal;
                    }
                }
                return null;
            case (RecordOf record, JObject members):
                foreach (var (name, memberShape) in record.Members)
                {
                    if (members[name] is not { } member)
                    {
                        return (StatusCodes.Status400BadRequest, $"The record at {where} needs \"{name}\".");
                    }
                    if (Accepts(memberShape, member, maxStringBytes, where + "/" + name) is { } refusal)
                    {
                        return refusal;
                    }
                }
                return members.Count == record.Members.Count
                    ? null
                    : (StatusCodes.Status400BadRequest, $"The record at {where} has members other than {string.Join(", ", record.Members.Keys.Select(k => "\"" + k + "\""))}.");
            default:
                return (StatusCodes.Status400BadRequest, $"The value at {where} does not have the shape of this node.");
        }
    }

    // The key is not echoed: it is the unprintable text itself.
    private static (int Status, string Message) NotPrintable(string key) =>
        (StatusCodes.Status400BadRequest, $"A key of {key.Length} characters holds a control, format or separator character; keys must be printable.");
}
