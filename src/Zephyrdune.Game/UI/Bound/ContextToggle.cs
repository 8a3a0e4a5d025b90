using Zephyrdune.Engine.UI;

namespace Zephyrdune.Game.UI.Bound;

/// <summary>Turns the toggle on its object on exactly when its source (a constant or a key) is 1.</summary>
public sealed class ContextToggle : ContextBindComponent
{
    private Toggle? toggle;
    private string bindString = string.Empty;
    private int defaultValue;

    /// <summary>Setting: a whole number, or a key with or without brackets; made the key (or none) on creation.</summary>
    public string? sourceContext = "0";

    protected override void Awake()
    {
        toggle = GetComponent<Toggle>();
        var builder = StringUtils.EmptyStringBuilder;
        SetupOptionalBindInt(builder, sourceContext, out sourceContext, out defaultValue, 0);
        bindString = builder.ToString();
    }

    public override string GetBindString() => bindString;

    public override void UpdateValue(Context context)
    {
        if (toggle is not null)
            toggle.IsOn = GetOptionalBindInt(context, sourceContext, defaultValue) == 1;
    }
}
