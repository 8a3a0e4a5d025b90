/*
 * Turns the query string of a database read into checked options and applies them to a stored
 * value. Parse refuses unsupported or conflicting parameters with an error text, so Apply can rely
 * on at most one limit, on a limit coming with an ordering, and on shallow standing alone. Apply
 * then lists the keys, renders the value whole, or sorts, cuts and renders the children.
 */
using System.Globalization;
using Newtonsoft.Json.Linq;
using Zephyrdune.LocalCloud.Storage;
using Zephyrdune.Platform.Cloud.Shared;

namespace Zephyrdune.LocalCloud.Database;

/// <summary>The query parameters of a REST read: ordering, limits and shallow listing.</summary>
internal sealed class DatabaseQuery
{
    private string? _orderBy;
    private int? _limitToFirst;
    private int? _limitToLast;
    private bool _shallow;

    /// <summary>
    /// Limits need no test here, because Parse refuses a limit without orderBy.
    /// </summary>
    public bool IsPlain => _orderBy is null && !_shallow;

    /// <summary>Reads orderBy="child"|"$key"|"$value", limitToFirst, limitToLast and shallow=true; null with an error text when they do not read.</summary>
    public static DatabaseQuery? Parse(IQueryCollection query, out string error)
    {
        error = "";
        var result = new DatabaseQuery();
        // Range filters are refused rather than ignored, since ignoring one would return children
        // the caller meant to exclude.
        foreach (var name in new[] { "startAt", "endAt", "equalTo", "startAfter", "endBefore" })
        {
            if (query.ContainsKey(name))
            {
                error = name + " is not supported.";
                return null;
            }
        }
        if (query.TryGetValue("orderBy", out var orderBy))
        {
            // The quotes are part of the value: "score" in quotes is accepted, while 5 is a number
            // and "" is empty, so both are refused.
            if (!CloudJson.TryParse(orderBy.ToString(), out var parsed) || parsed.Type != JTokenType.String
                || ((string)parsed!).Length == 0)
            {
                error = "orderBy must be a JSON string.";
                return null;
            }
            result._orderBy = (string)parsed!;
        }
        if (!TryLimit(query, "limitToFirst", out result._limitToFirst, ref error) || !TryLimit(query, "limitToLast", out result._limitToLast, ref error))
        {
            return null;
        }
        if ((result._limitToFirst is not null || result._limitToLast is not null) && result._orderBy is null)
        {
            error = "orderBy must be defined when other query parameters are defined.";
            return null;
        }
        if (result._limitToFirst is not null && result._limitToLast is not null)
        {
            error = "limitToFirst and limitToLast cannot be combined.";
            return null;
        }
        if (query.TryGetValue("shallow", out var shallow))
        {
            // Only lowercase "true" turns it on; "1" or "True" leaves it off without an error.
            result._shallow = shallow.ToString() == "true";
            // This covers the limits as well, since a limit without orderBy was refused above.
            if (result._shallow && result._orderBy is not null)
            {
                error = "shallow cannot be combined with other query parameters.";
                return null;
            }
        }
        return result;
    }

    /// <summary>The reply to the query over a stored value; children of an ordered query come in query order.</summary>
    public JToken Apply(JToken? stored)
    {
        if (_shallow)
        {
            if (stored is not JObject shallowObject)
            {
                return JsonTree.Render(stored);
            }
            var keys = new JObject();
            foreach (var property in shallowObject.Properties().OrderBy(p => p.Name, CloudKeyOrder.Keys))
            {
                // The value is true whatever the child holds: {"a":{"x":1},"b":5} gives
                // {"a":true,"b":true}.
                keys[property.Name] = true;
            }
            return keys;
        }
        if (_orderBy is null || stored is not JObject obj)
        {
            return JsonTree.Render(stored);
        }
        var children = obj.Properties().ToList();
        children.Sort((a, b) =>
        {
            // For "$key" each pair ties here, which leaves the order to the key comparison below.
            var order = _orderBy switch
            {
                "$key" => 0,
                "$value" => CloudKeyOrder.CompareValues(a.Value, b.Value),
                _ => CloudKeyOrder.CompareValues(ChildValue(a.Value), ChildValue(b.Value)),
            };
            // List.Sort is not stable, so equal values need the key as tie-break; without it a
            // limit could cut off different children.
            return order != 0 ? order : CloudKeyOrder.CompareKeys(a.Name, b.Name);
        });
        IEnumerable<JProperty> selected = children;
        if (_limitToFirst is { } first)
        {
            selected = children.Take(first);
        }
        else if (_limitToLast is { } last)
        {
            // The last ones stay in ascending order: 5 children with a limit of 2 skip 3, and 1
            // child skips none.
            selected = children.Skip(Math.Max(0, children.Count - last));
        }
        var result = new JObject();
        foreach (var property in selected)
        {
            result[property.Name] = JsonTree.Render(property.Value);
        }
        return result;
    }

    /// <summary>
    /// An orderBy that does not parse as a path gives null for each child, so their values no
    /// longer tell them apart.
    /// </summary>
    private JToken? ChildValue(JToken value) =>
        DbPath.TryParseClient(_orderBy, out var child, out _) ? JsonTree.Extract(value, child) : null;

    /// <summary>
    /// An absent parameter succeeds with a null limit; error is set only when the text is refused.
    /// </summary>
    private static bool TryLimit(IQueryCollection query, string name, out int? limit, ref string error)
    {
        limit = null;
        if (!query.TryGetValue(name, out var text))
        {
            return true;
        }
        // NumberStyles.None takes digits only, so "-1", "+5" and " 5" fail, as does 2147483648,
        // which overflows int; "0" parses but is refused by the range check.
        if (!int.TryParse(text.ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var value) || value <= 0)
        {
            error = name + " must be a positive integer.";
            return false;
        }
        limit = value;
        return true;
    }
}
