using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Game.App;

namespace Zephyrdune.Game.UI.Scripts;

public enum GameScriptCompareOperator
{
    EQUAL = 0,
    NOT_EQUAL = 1,
    LESS = 2,
    GREATER = 3,
    GREATER_OR_EQUAL = 4,
    LESS_OR_EQUAL = 5,
}

/// <summary>A command of a script line: receives its parameters, starts once, then is updated each frame until it finishes.</summary>
public class GameScriptCommand
{
    /// <summary>How many bracket substitutions one value may take, so a value that names itself cannot expand forever.</summary>
    public const int MaxSubstitutions = 64;

    public GameScript? script;

    protected GameApplication? Hub => script?.processor?.Hub ?? GameApplication.Instance;

    /// <summary>Names of the parameters the line must give; a line without one of them is an error.</summary>
    public virtual IEnumerable<string> RequiredParameters => [];

    public virtual void SetParameter(string name, string value)
    {
    }

    public virtual void Start()
    {
    }

    public virtual bool Update() => true;

    public void SetScript(GameScript value) => script = value;

    /// <summary>Replaces "[name]" by the binding value, working from the last "[" so inner brackets go first; an unknown
    /// name stops the substitution and leaves the rest as it is.</summary>
    public static string UnpackString(string s, Func<string, string?> lookup)
    {
        ArgumentNullException.ThrowIfNull(s);
        for (int n = 0; n < MaxSubstitutions; n++)
        {
            int open = s.LastIndexOf('[');
            if (open < 0)
                break;
            int close = s.IndexOf(']', open + 1);
            if (close < 0)
                break;
            var value = lookup(s.Substring(open + 1, close - open - 1));
            if (value is null)
                break;
            s = string.Concat(s.AsSpan(0, open), value, s.AsSpan(close + 1));
        }
        return s;
    }

    public string UnpackString(string s) => UnpackString(s, name => Hub?.GetBindingValue(name));

    public string ParseString(string s) => UnpackString(s);

    public int ParseInt(string? s, int defaultValue) => GameApplication.DeserializeIntBindingValue(s is null ? null : UnpackString(s), defaultValue);

    public float ParseFloat(string? s, float defaultValue) => GameApplication.DeserializeFloatBindingValue(s is null ? null : UnpackString(s), defaultValue);

    public bool ParseBool(string? s, bool defaultValue) => GameApplication.DeserializeBoolBindingValue(s is null ? null : UnpackString(s), defaultValue);

    public T ParseEnum<T>(string s) where T : struct, Enum => GameApplication.DeserializeEnumBindingValue<T>(UnpackString(s));

    public Vector2 ParseVector2(string s) => GameApplication.DeserializeVector2BindingValue(UnpackString(s));

    public Vector3 ParseVector3(string s) => GameApplication.DeserializeVector3BindingValue(UnpackString(s));

    public Rect ParseRect(string s) => GameApplication.DeserializeRectBindingValue(UnpackString(s));

    public static bool CompareInt(int left, int right, GameScriptCompareOperator op) => op switch
    {
        GameScriptCompareOperator.EQUAL => left == right,
        GameScriptCompareOperator.NOT_EQUAL => left != right,
        GameScriptCompareOperator.LESS => left < right,
        GameScriptCompareOperator.GREATER => left > right,
        GameScriptCompareOperator.GREATER_OR_EQUAL => left >= right,
        GameScriptCompareOperator.LESS_OR_EQUAL => left <= right,
        _ => false,
    };

    public T? GetBindingItem<T>(string name) where T : class => Hub?.GetBindingItem<T>(name);
}

/// <summary>A command that waits for the game to reach a state. It has no time limit: the states it waits for are the
/// player's to reach (a tap, a tab, a screen, a claim), and a player who pauses or reads slowly keeps the tutorial.</summary>
public abstract class GameScriptWaitCommand : GameScriptCommand
{
    protected abstract bool IsReached();

    public sealed override bool Update() => IsReached();
}
