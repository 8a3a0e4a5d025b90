using Zephyrdune.Engine;

namespace Zephyrdune.Game.UI;

/// <summary>A node of the Context tree: an inner node (map or list) or a leaf holding one value.</summary>
/// <remarks>Nodes know neither their parent nor their key; a removed node lives on while someone holds it.</remarks>
public abstract class ContextBase
{
    /// <summary>The value at a path below this node; none on a leaf.</summary>
    public virtual object? this[string key]
    {
        get => null;
        set { }
    }

    /// <summary>A leaf's value; none on an inner node, whose writes are ignored.</summary>
    public virtual object? Value
    {
        get => null;
        set { }
    }

    /// <summary>This node.</summary>
    public virtual ContextBase GetContextBase() => this;

    /// <summary>This node as an inner node, or none for a leaf.</summary>
    public virtual Context? GetContext() => null;

    /// <summary>The keys of an inner node; none on a leaf.</summary>
    public virtual IEnumerable<string>? Keys => null;

    /// <summary>The inner node at the path, or none.</summary>
    public virtual Context? Exists(string key) => null;

    /// <summary>The inner node reached through the given single keys, or none.</summary>
    public virtual Context? Exists(IEnumerable<string> keys) => null;

    /// <summary>Binds a listener to this node and gives the node that carries it (this node when nothing is bound).</summary>
    public virtual ContextBase Add(string key, IContextBindable bind) => this;

    /// <summary>The stored value, or the inner node itself, at the path.</summary>
    public virtual object? GetRawValue(string key) => this[key];

    /// <summary>Stores a new text leaf under the key (containers only).</summary>
    public virtual void AddStringValue(string key, string? value)
    {
    }

    /// <summary>Stores a new integer leaf under the key (containers only).</summary>
    public virtual void AddIntValue(string key, int value)
    {
    }

    /// <summary>Stores a new float leaf under the key (containers only).</summary>
    public virtual void AddFloatValue(string key, float value)
    {
    }

    /// <summary>Stores a new leaf of any object under the key (containers only).</summary>
    public virtual void AddAnyValue(string key, object? value)
    {
    }

    /// <summary>Stores a node under the key (containers only).</summary>
    public virtual void AddNodeValue(string key, ContextBase node)
    {
    }

    /// <summary>Typed read as a float.</summary>
    public virtual bool TryGetValue(string key, out float value)
    {
        value = 0;
        return false;
    }

    /// <summary>Typed read as an integer.</summary>
    public virtual bool TryGetValue(string key, out int value)
    {
        value = 0;
        return false;
    }

    /// <summary>Typed read as a text.</summary>
    public virtual bool TryGetValue(string key, out string value)
    {
        value = string.Empty;
        return false;
    }

    /// <summary>Asks every listener at or below this node to rebuild its bindings.</summary>
    public abstract void TriggerRebind();

    /// <summary>The float at the path, or <paramref name="orElse"/>.</summary>
    public float GetValueOrElse(string key, float orElse) => TryGetValue(key, out float v) ? v : orElse;

    /// <summary>The integer at the path, or <paramref name="orElse"/>.</summary>
    public int GetValueOrElse(string key, int orElse) => TryGetValue(key, out int v) ? v : orElse;

    /// <summary>The text at the path, or <paramref name="orElse"/>.</summary>
    public string GetValueOrElse(string key, string orElse) => TryGetValue(key, out string v) ? v : orElse;

    /// <summary>The text at the path when it is not empty, or <paramref name="orElse"/>.</summary>
    public string GetNonEmptyStringOrElse(string key, string orElse) =>
        TryGetValue(key, out string v) && !string.IsNullOrEmpty(v) ? v : orElse;

    /// <summary>One level below this node, the key taken literally; a leaf has no children.</summary>
    internal virtual ContextBase? GetChild(ReadOnlySpan<char> key) => null;

    /// <summary>Writes <see cref="Value"/>; false when a leaf refuses a value of another kind (nothing changes then).</summary>
    internal virtual bool TryWriteValue(object? value) => true;

    internal static void LogRefusedWrite(ContextBase leaf, string? key, object? value)
    {
        var what = value is null ? "none" : value.GetType().Name;
        var where = key is null ? "a leaf" : $"\"{key}\"";
        Log.Error($"[Context] {where} holds {leaf.KindName}; a value of type {what} is not written (clear the key first to change its kind)");
    }

    /// <summary>What the leaf holds, for error lines.</summary>
    internal virtual string KindName => "an inner node";
}
