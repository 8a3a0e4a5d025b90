using System.Text.RegularExpressions;

namespace Zephyrdune.Game.UI;

/// <summary>Small helpers for bracketed key texts.</summary>
public static partial class ContextUtils
{
    /// <summary>A "[", then any characters other than "]" (captured), then "]".</summary>
    public static readonly Regex CONTEXT_KEY_EXPR = KeyExpression();

    [GeneratedRegex(@"\[([^\]]*)\]")]
    private static partial Regex KeyExpression();

    /// <summary>The text between the first "[" and the first "]" when the text starts with "[" and has a "]" after it; else the text unchanged.</summary>
    public static string RemoveContextStringBrackets(string contextStr)
    {
        if (contextStr.Length == 0 || contextStr[0] != '[')
            return contextStr;
        var close = contextStr.IndexOf(']', 1);
        return close < 0 ? contextStr : contextStr[1..close];
    }

    /// <summary>Adds the non-empty bracket contents of the text to <paramref name="keys"/> (a new list when none), in order of first appearance, each once.</summary>
    public static List<string> GetUniqueKeysFromContextString(string contextStr, List<string>? keys = null)
    {
        keys ??= new List<string>();
        foreach (Match m in CONTEXT_KEY_EXPR.Matches(contextStr))
        {
            var key = m.Groups[1].Value;
            if (key.Length > 0 && !keys.Contains(key))
                keys.Add(key);
        }
        return keys;
    }
}
