using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Zephyrdune.Platform.Cloud.Shared;

/// <summary>JSON reading and writing with the settings both ends of the cloud protocol rely on.</summary>
internal static class CloudJson
{
    /// <summary>Parses one JSON value; texts stay texts (no date guessing) and trailing content is an error.</summary>
    public static JToken Parse(string text)
    {
        using var reader = new JsonTextReader(new StringReader(text))
        {
            DateParseHandling = DateParseHandling.None,
            FloatParseHandling = FloatParseHandling.Double,
            MaxDepth = 64,
        };
        var token = JToken.ReadFrom(reader);
        if (reader.Read())
        {
            throw new JsonReaderException("Unexpected content after the JSON value.");
        }
        return token;
    }

    public static bool TryParse(string? text, out JToken token)
    {
        token = JValue.CreateNull();
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }
        try
        {
            token = Parse(text);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>Compact JSON text of a value; "null" for none.</summary>
    public static string Write(JToken? token) => token is null ? "null" : token.ToString(Formatting.None);

    public static bool IsNull(JToken? token) => token is null || token.Type is JTokenType.Null or JTokenType.Undefined;
}
