using System.Text;

namespace Zephyrdune.Game.UI.Bound;

/// <summary>Base of the binders that drive a widget on their object from one source setting: a constant or a key.</summary>
public abstract class ContextSourceComponent<TWidget> : ContextBindComponent where TWidget : class
{
    /// <summary>The widget on the same object.</summary>
    protected TWidget? widget;

    private string bindString = string.Empty;

    /// <summary>Setting: a number, or a key with or without brackets; made the key (or none) on creation.</summary>
    public string? sourceContext = "0";

    protected override void Awake()
    {
        widget = GetComponent<TWidget>();
        var builder = StringUtils.EmptyStringBuilder;
        SetupSource(builder);
        bindString = builder.ToString();
    }

    /// <summary>Turns <see cref="sourceContext"/> into the key and the constant, adding the key's reference to <paramref name="builder"/>.</summary>
    protected abstract void SetupSource(StringBuilder builder);

    public override string GetBindString() => bindString;
}
