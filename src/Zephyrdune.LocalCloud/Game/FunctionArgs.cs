using Newtonsoft.Json.Linq;

namespace Zephyrdune.LocalCloud.Game;

/// <summary>Typed reads of a call's data; a member that is missing or of another kind reads as null.</summary>
public static class FunctionArgs
{
    public static int? Int(JToken data, string name) =>
        data is JObject obj && obj[name] is JValue { Value: long number } && number is >= int.MinValue and <= int.MaxValue ? (int)number : null;

    public static string? Text(JToken data, string name) =>
        data is JObject obj && obj[name] is JValue { Type: JTokenType.String } text ? (string?)text : null;

    public static bool Bool(JToken data, string name) =>
        data is JObject obj && obj[name] is JValue { Type: JTokenType.Boolean } flag && (bool)flag;

    /// <summary>An array of 32-bit integers; null when any element is something else.</summary>
    public static int[]? IntArray(JToken data, string name)
    {
        if (data is not JObject obj || obj[name] is not JArray array)
        {
            return null;
        }
        var result = new int[array.Count];
        for (var i = 0; i < array.Count; i++)
        {
            if (array[i] is not JValue { Value: long number } || number is < int.MinValue or > int.MaxValue)
            {
                return null;
            }
            result[i] = (int)number;
        }
        return result;
    }

    public static JObject Code(int errorCode) => new() { ["errorCode"] = errorCode };
}
