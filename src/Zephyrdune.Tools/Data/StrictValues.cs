/*
 * Walks a JSON token tree and a .NET type side by side and collects a problem for each mismatch,
 * without converting or changing anything. Check starts the walk at the root; Visit judges scalars
 * itself and calls itself for array items, object members and dictionary values, passing down a
 * growing field path and one shared problem list. The contract resolver supplies member names,
 * types and converters, so it should be the one the later conversion uses, or the two would
 * disagree on names. Nothing stops at the first problem, so one pass reports several, in document
 * order.
 */
using System.Text.RegularExpressions;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Newtonsoft.Json.Serialization;

namespace Zephyrdune.Tools.Data;

/// <summary>
/// Checks a record's JSON against its type before it is converted, because the JSON library converts silently:
/// 1.5 into an integer becomes 2, the text "7" becomes 7, enum names match in any case or as numbers, a member
/// name matches in any case. Each such value is an error naming its field instead.
/// </summary>
internal static partial class StrictValues
{
    /// <summary>Every value of <paramref name="token"/> that a conversion to <paramref name="type"/> would change or guess at.</summary>
    public static List<(string Field, int Line, string Message)> Check(JToken token, Type type, IContractResolver resolver)
    {
        var problems = new List<(string, int, string)>();
        Visit(token, type, string.Empty, null, resolver, problems);
        return problems;
    }

    /// <summary>
    /// Only an object member brings a converter along; the root, array items and dictionary values
    /// are visited with null. Each scalar branch returns, so the contract switch at the end sees
    /// only what no earlier branch claimed.
    /// </summary>
    private static void Visit(JToken token, Type type, string field, JsonConverter? converter, IContractResolver resolver, List<(string, int, string)> problems)
    {
        void Problem(string message) => problems.Add((field, ((IJsonLineInfo)token).LineNumber, message));
        if (token.Type == JTokenType.Null)
        {
            // The library would stop on it with a message about its own types; a field that holds no null says so itself.
            if (type.IsValueType && Nullable.GetUnderlyingType(type) is null && converter is null)
            {
                // Reached for a plain int or enum; a string, an int? or a field with its own
                // converter takes null without a problem.
                Problem("null is not a value of this field; give a value, or leave the member out.");
            }

            return;
        }

        // Compact JSON keeps the quotes, so a message can tell the text "7" from the number 7.
        var shown = token.ToString(Formatting.None);
        // An int? is checked as an int from here on, as null has already returned.
        var target = Nullable.GetUnderlyingType(type) ?? type;

        if (converter is GradientColorConverter)
        {
            // The type test must come first: the cast to string is only reached for a string
            // token.
            if (token.Type != JTokenType.String || !ColourPair().IsMatch((string)token!))
            {
                Problem($"{shown} is not a colour pair #RRGGBB|#RRGGBB (each colour #RGB, #RGBA, #RRGGBB or #RRGGBBAA).");
            }

            return;
        }

        // Any other converter defines its own JSON shape, so neither the value nor anything below
        // it is compared with the declared type.
        if (converter is not null)
        {
            return;
        }

        // This must precede the type-code switch: GetTypeCode gives an enum's underlying integer
        // type, so numbers would pass there as enum values.
        if (target.IsEnum)
        {
            if (token.Type != JTokenType.String || !IsExactEnumText((string)token!, target))
            {
                Problem($"{shown} is not one of {string.Join(", ", Enum.GetNames(target))} (names are written exactly).");
            }

            return;
        }

        switch (Type.GetTypeCode(target))
        {
            // The token's kind decides, not its value, so 1.0 is refused just as 1.5 is.
            case TypeCode.SByte or TypeCode.Byte or TypeCode.Int16 or TypeCode.UInt16 or TypeCode.Int32 or TypeCode.UInt32 or TypeCode.Int64 or TypeCode.UInt64:
                if (token.Type != JTokenType.Integer)
                {
                    Problem($"{shown} is not a whole number.");
                }

                return;
            // A whole number is fine here: 2 needs no decimal point to fill a float.
            case TypeCode.Single or TypeCode.Double or TypeCode.Decimal:
                if (token.Type is not (JTokenType.Integer or JTokenType.Float))
                {
                    Problem($"{shown} is not a number.");
                }

                return;
            case TypeCode.String:
                if (token.Type != JTokenType.String)
                {
                    Problem($"{shown} is not a text (write it in quotes).");
                }

                return;
            case TypeCode.Boolean:
                if (token.Type != JTokenType.Boolean)
                {
                    Problem($"{shown} is not true or false.");
                }

                return;
        }

        // A token whose shape does not fit its contract, such as an object where an array belongs,
        // matches no case and adds no problem here.
        switch (resolver.ResolveContract(target))
        {
            case JsonArrayContract array when token is JArray items && array.CollectionItemType is { } itemType:
                for (var i = 0; i < items.Count; i++)
                {
                    Visit(items[i], itemType, $"{field}[{i}]", null, resolver, problems);
                }

                break;
            case JsonObjectContract record when token is JObject members:
                foreach (var member in members.Properties())
                {
                    // The root has an empty path, so its members get no leading dot; deeper ones
                    // read like a.b or a[0].b.
                    var name = field.Length == 0 ? member.Name : field + "." + member.Name;
                    // The comparison is case-sensitive, and ignored properties count as absent.
                    var exact = record.Properties.FirstOrDefault(p => !p.Ignored && p.PropertyName == member.Name);
                    if (exact is null)
                    {
                        // Unknown members are the reader's to report; a member that only differs in case is ours.
                        if (record.Properties.FirstOrDefault(p => !p.Ignored && string.Equals(p.PropertyName, member.Name, StringComparison.OrdinalIgnoreCase)) is { } near)
                        {
                            // Added directly, because Problem would name the enclosing object and
                            // its line instead of this member.
                            problems.Add((name, ((IJsonLineInfo)member).LineNumber, $"no such member; did you mean \"{near.PropertyName}\"?"));
                        }

                        continue;
                    }

                    Visit(member.Value, exact.PropertyType ?? typeof(object), name, exact.Converter, resolver, problems);
                }

                break;
            case JsonDictionaryContract map when token is JObject entries && map.DictionaryValueType is { } valueType:
                // Only the values are checked; the key serves to build a path such as a["b"].
                foreach (var entry in entries.Properties())
                {
                    Visit(entry.Value, valueType, $"{field}[\"{entry.Name}\"]", null, resolver, problems);
                }

                break;
        }
    }

    private static bool IsExactEnumText(string text, Type enumType)
    {
        // For a flags enum "A, B" is split and trimmed, and both parts must be names; for any
        // other enum the whole text must be one name. Numbers fail because "1" is no name, and so
        // does a trailing comma, which leaves an empty part.
        var names = Enum.GetNames(enumType);
        var parts = enumType.IsDefined(typeof(FlagsAttribute), false) ? text.Split(',', StringSplitOptions.TrimEntries) : [text];
        return parts.All(p => Array.IndexOf(names, p) >= 0);
    }

    /// <summary>
    /// Each side is matched separately, so #FFF|#00FF00FF passes, while a side of five or seven
    /// digits fails.
    /// </summary>
    [GeneratedRegex(@"^(#([0-9A-Fa-f]{3,4}|[0-9A-Fa-f]{6}|[0-9A-Fa-f]{8}))\|(#([0-9A-Fa-f]{3,4}|[0-9A-Fa-f]{6}|[0-9A-Fa-f]{8}))$")]
    private static partial Regex ColourPair();
}
