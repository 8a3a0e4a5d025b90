namespace Zephyrdune.Game.UI;

/// <summary>An inner node that stores leaves: each typed add makes a new leaf of that kind.</summary>
public abstract class ContextContainer : Context
{
    public override void AddStringValue(string key, string? value) => AddNodeValue(key, new ContextString(value));

    public override void AddIntValue(string key, int value) => AddNodeValue(key, new ContextInt(value));

    public override void AddFloatValue(string key, float value) => AddNodeValue(key, new ContextFloat(value));

    public override void AddAnyValue(string key, object? value) => AddNodeValue(key, new ContextAny(value));
}
