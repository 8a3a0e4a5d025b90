using System.Text;
using Zephyrdune.Engine;

namespace Zephyrdune.Game.UI.Bound;

/// <summary>
/// A component bound to the leaves its bind string reads at its full path: it updates its widget when one of them
/// changes, and defers the update while its object is inactive.
/// </summary>
public abstract class ContextBindComponent : ContextComponent, IContextBindable
{
    /// <summary>Setting: keep listening to the tree (otherwise show the value at each refresh only).</summary>
    public bool dynamicBind = true;

    /// <summary>Setting: update the widget also while the object is inactive.</summary>
    public bool updateWhileDisabled;

    /// <summary>Setting: show the value once, then remove this component.</summary>
    public bool removeAfterBind;

    /// <summary>The nodes this component is bound to.</summary>
    protected IContextBind[]? binds;

    /// <summary>A value changed while the object was inactive.</summary>
    protected bool needsRefreshOnEnable;

    /// <summary>A refresh was asked for while the object was inactive.</summary>
    protected bool needsContextRefreshOnEnable;

    /// <summary>The node at the full path; templates are evaluated on it.</summary>
    protected Context? boundContext;

    /// <summary>Number of nodes bound.</summary>
    public int NumActiveBinds => binds?.Length ?? 0;

    /// <summary>A bound value changed: show it now, or on the next enabling when the object is inactive.</summary>
    public virtual void UpdateBind()
    {
        if (IsDestroyed)
            return;
        if (updateWhileDisabled || SceneObject.ActiveInHierarchy)
        {
            if (boundContext is not null)
                UpdateValue(boundContext);
            return;
        }
        needsRefreshOnEnable = true;
    }

    /// <summary>The template to bind.</summary>
    public abstract string GetBindString();

    /// <summary>Shows the value read from <paramref name="context"/> in the widget.</summary>
    public abstract void UpdateValue(Context context);

    /// <summary>Switches between following the tree and showing the value at each refresh.</summary>
    public void SetDynamicBind(bool isDynamic)
    {
        dynamicBind = isDynamic;
        if (!isDynamic)
            DisposeBinds();
        fullContextDirty = true;
        RefreshContext();
    }

    /// <summary>Unbinds from every node.</summary>
    public void DisposeBinds() => Context.RemoveContextBinds(ref binds, this);

    /// <summary>The text inside a leading bracket pair, or the text unchanged.</summary>
    public static string RemoveContextStringBrackets(string text) => ContextUtils.RemoveContextStringBrackets(text);

    public override void RefreshContext()
    {
        if (IsDestroyed)
        {
            DisposeBinds();
            return;
        }
        var root = Context.Root;
        if (root is null)
            return;
        if (dynamicBind && !removeAfterBind)
        {
            DisposeBinds();
            var path = FullContextPath;
            boundContext = root.Exists(path);
            if (boundContext is null)
                return;
            Context.SetContextBinds(ref binds, this, root, path, GetBindString());
            UpdateBind();
            return;
        }
        if (!SceneObject.ActiveInHierarchy && !updateWhileDisabled)
        {
            needsContextRefreshOnEnable = true;
            return;
        }
        var node = root.Exists(FullContextPath);
        if (node is not null)
            UpdateValue(node);
        if (removeAfterBind)
            Destroy(this);
    }

    protected override void Start() => RefreshContext();

    protected override void OnEnable()
    {
        if (needsContextRefreshOnEnable)
        {
            needsContextRefreshOnEnable = false;
            RefreshContext();
        }
        else if (needsRefreshOnEnable)
        {
            needsRefreshOnEnable = false;
            UpdateBind();
        }
    }

    protected override void OnDestroy()
    {
        SetParentContext(null);
        DisposeBinds();
    }

    /// <summary>Turns a setting that is a number or a key (with or without brackets) into a bind string and a key.</summary>
    public static void SetupOptionalBindFloat(StringBuilder builder, string? contextString, out string? trimmedContextString,
        out float nonContextValue, float defaultValue) =>
        SetupOptionalBind(builder, contextString, out trimmedContextString, out nonContextValue, defaultValue, NumberText.TryParseFloat);

    /// <summary>As <see cref="SetupOptionalBindFloat"/> for an integer setting.</summary>
    public static void SetupOptionalBindInt(StringBuilder builder, string? contextString, out string? trimmedContextString,
        out int nonContextValue, int defaultValue) =>
        SetupOptionalBind(builder, contextString, out trimmedContextString, out nonContextValue, defaultValue,
            static (string? s, out int v) => NumberText.TryParseInt(s, out v));

    private delegate bool NumberParser<T>(string? text, out T value);

    private static void SetupOptionalBind<T>(StringBuilder builder, string? contextString, out string? trimmedContextString,
        out T nonContextValue, T defaultValue, NumberParser<T> parse)
    {
        nonContextValue = defaultValue;
        if (!string.IsNullOrEmpty(contextString) && parse(contextString, out var constant))
        {
            trimmedContextString = null;
            nonContextValue = constant;
            return;
        }
        trimmedContextString = AppendOptionalKey(builder, contextString);
    }

    /// <summary>A setting in brackets is a key; anything else is a constant text.</summary>
    public static void SetupOptionalBindString(StringBuilder builder, string? contextString, out string? trimmedContextString,
        out string? nonContextValue)
    {
        if (IsBracketed(contextString))
        {
            nonContextValue = null;
            trimmedContextString = AppendOptionalKey(builder, contextString);
            return;
        }
        trimmedContextString = null;
        nonContextValue = contextString;
    }

    /// <summary>The float at <paramref name="key"/>, or <paramref name="defaultValue"/> without a key or a value.</summary>
    public static float GetOptionalBindFloat(Context context, string? key, float defaultValue) =>
        !string.IsNullOrEmpty(key) && context.TryGetValue(key, out float v) ? v : defaultValue;

    /// <summary>The integer at <paramref name="key"/>, or <paramref name="defaultValue"/> without a key or a value.</summary>
    public static int GetOptionalBindInt(Context context, string? key, int defaultValue) =>
        !string.IsNullOrEmpty(key) && context.TryGetValue(key, out int v) ? v : defaultValue;

    /// <summary>The text at <paramref name="key"/>; <paramref name="defaultResult"/> without a key, none when it has no text.</summary>
    public static string? GetOptionalBindString(Context context, string? key, string? defaultResult)
    {
        if (string.IsNullOrEmpty(key))
            return defaultResult;
        return context.TryGetValue(key, out string v) ? v : null;
    }

    private static bool IsBracketed(string? s) => s is { Length: > 0 } && s[0] == '[' && s.IndexOf(']', 1) > 0;

    // Adds the key's reference to the bind string and gives the key; an empty setting adds nothing.
    private static string? AppendOptionalKey(StringBuilder builder, string? contextString)
    {
        if (string.IsNullOrEmpty(contextString))
            return null;
        if (!IsBracketed(contextString))
        {
            builder.Append('[').Append(contextString).Append(']');
            return contextString;
        }
        var close = contextString.IndexOf(']', 1);
        builder.Append(contextString, 0, close + 1);
        return contextString[1..close];
    }
}
