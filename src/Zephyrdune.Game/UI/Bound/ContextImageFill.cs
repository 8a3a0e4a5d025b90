using Zephyrdune.Engine.UI;

namespace Zephyrdune.Game.UI.Bound;

/// <summary>Sets the fill amount of the image on its object from its source (a constant or a key), clamped to 0..1.</summary>
public sealed class ContextImageFill : ContextBindComponent
{
    private Image? image;
    private string bindString = string.Empty;
    private float defaultValue;

    /// <summary>Setting: a number, or a key with or without brackets; made the key (or none) on creation.</summary>
    public string? sourceContext = "0";

    protected override void Awake()
    {
        image = GetComponent<Image>();
        var builder = StringUtils.EmptyStringBuilder;
        SetupOptionalBindFloat(builder, sourceContext, out sourceContext, out defaultValue, 0f);
        bindString = builder.ToString();
    }

    public override string GetBindString() => bindString;

    public override void UpdateValue(Context context)
    {
        if (image is not null)
            image.FillAmount = Math.Clamp(GetOptionalBindFloat(context, sourceContext, defaultValue), 0f, 1f);
    }
}
