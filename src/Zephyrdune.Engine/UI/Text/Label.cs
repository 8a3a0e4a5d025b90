using System.Globalization;
using System.Numerics;
using Zephyrdune.Engine.UI.Layout;

namespace Zephyrdune.Engine.UI.Text;

/// <summary>A rich-text label: colour tags, inline sprites, line breaks and wrapping inside its rectangle, a font with fallbacks and a material.</summary>
public sealed class Label : Graphic, ILayoutElement
{
    /// <summary>What happens to text that does not fit the rectangle.</summary>
    public enum TextOverflow
    {
        /// <summary>Drawn beyond the rectangle.</summary>
        Overflow,

        /// <summary>Lines that do not fit wholly are not drawn.</summary>
        Truncate,

        /// <summary>Drawn clipped to the rectangle.</summary>
        Clip,
    }

    private static readonly Vector2[] OutlineDirections =
    [
        new(1, 0), new(-1, 0), new(0, 1), new(0, -1),
        new(0.7071f, 0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, -0.7071f),
    ];

    // The digits and the minus sign as one-character runs, so a number is drawn without building its string.
    private static readonly string[] Digits = ["0", "1", "2", "3", "4", "5", "6", "7", "8", "9"];
    private const string Minus = "-";
    private const string Separator = ",";

    private string _text = string.Empty;
    private long _number;
    private bool _isNumber;
    private bool _grouped;
    // The number's string is built only when someone reads Text (tests, tools, layout); drawing never needs it.
    private bool _textStale;
    private FontAsset? _font;
    private float _fontSize = 36f;
    private float _lineSpacing = 1f;
    private bool _wordWrap = true;
    private bool _richText = true;
    private SpriteAsset? _spriteAsset;
    private int _version;
    private readonly List<RichTextElement> _elements = new();
    private readonly List<RichTextElement> _tempElements = new();
    private bool _parsed;
    private readonly TextLayout _drawLayout = new();
    private readonly TextLayout _preferredLayout = new();
    private readonly TextLayout _tempLayout = new();

    /// <summary>The text with its markup.</summary>
    public string Text
    {
        get
        {
            if (_textStale)
            {
                _text = _number.ToString(_grouped ? "N0" : "D", CultureInfo.InvariantCulture);
                _textStale = false;
            }
            return _text;
        }
        set
        {
            value ??= string.Empty;
            bool wasNumber = _isNumber;
            _isNumber = false;
            _textStale = false;
            if (!wasNumber && (ReferenceEquals(_text, value) || _text == value))
                return;
            _text = value;
            Invalidate(true);
        }
    }

    /// <summary>Shows a whole number (invariant digits, a leading minus when negative, a comma between thousands when
    /// <paramref name="groupThousands"/>), drawn digit by digit without building a string, so a score counting up every
    /// frame allocates nothing.</summary>
    public void SetNumber(long value, bool groupThousands = false)
    {
        if (_isNumber && value == _number && groupThousands == _grouped)
            return;
        _number = value;
        _grouped = groupThousands;
        _isNumber = true;
        _textStale = true;
        Invalidate(true);
    }

    /// <summary>The number shown by <see cref="SetNumber"/>, or null while the label shows text.</summary>
    public long? Number => _isNumber ? _number : null;

    /// <summary>The font; null uses the registry's default font.</summary>
    public FontAsset? Font
    {
        get => _font;
        set { _font = value; Invalidate(false); }
    }

    /// <summary>How glyphs are drawn (plain or outlined); null draws them plain.</summary>
    public FontMaterial? FontMaterial { get; set; }

    /// <summary>Font size in canvas units.</summary>
    public float FontSize
    {
        get => _fontSize;
        set { _fontSize = Math.Max(0f, value); Invalidate(false); }
    }

    /// <summary>Multiplier of the font's line height.</summary>
    public float LineSpacing
    {
        get => _lineSpacing;
        set { _lineSpacing = value; Invalidate(false); }
    }

    /// <summary>Breaks lines at the rectangle's width.</summary>
    public bool WordWrap
    {
        get => _wordWrap;
        set { _wordWrap = value; Invalidate(false); }
    }

    /// <summary>False shows the markup as written.</summary>
    public bool RichTextEnabled
    {
        get => _richText;
        set { _richText = value; Invalidate(true); }
    }

    /// <summary>Sprites for &lt;sprite name=…&gt;; null uses <see cref="SpriteAsset.Default"/>.</summary>
    public SpriteAsset? SpriteAsset
    {
        get => _spriteAsset;
        set { _spriteAsset = value; Invalidate(false); }
    }

    /// <summary>Where the block of lines sits in the rectangle, and how each line is aligned.</summary>
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>What happens to lines that do not fit.</summary>
    public TextOverflow Overflow { get; set; } = TextOverflow.Overflow;

    /// <summary>Number of lines at the rectangle's current width.</summary>
    public int LineCount => DrawLayout().LineWidths.Count;

    /// <summary>Width of the text without wrapping.</summary>
    public float PreferredWidth => Preferred().Width;

    /// <summary>Height of the text wrapped at the rectangle's current width.</summary>
    public float PreferredHeight => DrawLayout().Height;

    /// <inheritdoc/>
    public float MinWidth => 0f;
    /// <inheritdoc/>
    public float MinHeight => 0f;
    /// <inheritdoc/>
    public float FlexibleWidth => -1f;
    /// <inheritdoc/>
    public float FlexibleHeight => -1f;
    /// <inheritdoc/>
    public int LayoutPriority => 0;

    /// <inheritdoc/>
    public void CalculateLayoutInputHorizontal()
    {
    }

    /// <inheritdoc/>
    public void CalculateLayoutInputVertical()
    {
    }

    /// <summary>Size of the label's text laid out in a box (wrapping at its width when wrapping is on).</summary>
    public Vector2 GetPreferredValues(float width, float height) => GetPreferredValues(null, width, height);

    /// <summary>Size of <paramref name="text"/> (the label's own text when null) laid out in a box with this label's settings.</summary>
    public Vector2 GetPreferredValues(string? text, float width, float height)
    {
        List<RichTextElement> elements;
        if (text is null || text == Text)
        {
            EnsureParsed();
            elements = _elements;
        }
        else
        {
            Parse(text, _tempElements);
            elements = _tempElements;
        }
        _tempLayout.Build(elements, elements, _version, ResolvedFont, _fontSize, _wordWrap ? width : float.PositiveInfinity, _lineSpacing, Sprites);
        return new Vector2(_tempLayout.Width, _tempLayout.Height);
    }

    /// <summary>Sizes the rectangle to the text's unwrapped size.</summary>
    public override void SetNativeSize()
    {
        var l = Preferred();
        RectTransform.SetSizeWithCurrentAnchors(RectAxis.Horizontal, l.Width);
        RectTransform.SetSizeWithCurrentAnchors(RectAxis.Vertical, l.Height);
    }

    /// <summary>The text's markup elements (for tests and tools).</summary>
    public IReadOnlyList<RichTextElement> Elements
    {
        get
        {
            EnsureParsed();
            return _elements;
        }
    }

    private FontAsset ResolvedFont => _font ?? LanguageFonts.Default;

    private SpriteAsset Sprites => _spriteAsset ?? SpriteAsset.Default;

    private void Invalidate(bool reparse)
    {
        _version++;
        if (reparse)
            _parsed = false;
    }

    private void EnsureParsed()
    {
        if (_parsed)
            return;
        Parse(Text, _elements);
        _parsed = true;
    }

    private void Parse(string text, List<RichTextElement> into)
    {
        if (_richText)
            RichText.Parse(text, into);
        else
        {
            into.Clear();
            if (!text.Contains('\n'))
            {
                // One line: the text itself, not a split copy.
                if (text.Length > 0)
                    into.Add(new RichTextElement(RichTextElement.ElementKind.Text, text, null));
                return;
            }
            var lines = text.Replace("\r\n", "\n").Split('\n');
            for (int i = 0; i < lines.Length; i++)
            {
                if (i > 0)
                    into.Add(new RichTextElement(RichTextElement.ElementKind.LineBreak, "", null));
                if (lines[i].Length > 0)
                    into.Add(new RichTextElement(RichTextElement.ElementKind.Text, lines[i], null));
            }
        }
    }

    private void Build(TextLayout layout, List<RichTextElement> elements, object key, float width)
    {
        var font = ResolvedFont;
        var sprites = Sprites;
        if (!layout.IsCurrent(key, _version, font, _fontSize, width, _lineSpacing, sprites))
            layout.Build(elements, key, _version, font, _fontSize, width, _lineSpacing, sprites);
    }

    private TextLayout Preferred()
    {
        EnsureParsed();
        Build(_preferredLayout, _elements, _elements, float.PositiveInfinity);
        return _preferredLayout;
    }

    private TextLayout DrawLayout()
    {
        EnsureParsed();
        float width = _wordWrap && Transform is RectTransform rt ? rt.Size.X : float.PositiveInfinity;
        Build(_drawLayout, _elements, _elements, width);
        return _drawLayout;
    }

    public override void Populate(UIDrawContext context)
    {
        if (_isNumber)
        {
            PopulateNumber(context);
            return;
        }
        if (_text.Length == 0 || _fontSize <= 0)
            return;
        var layout = DrawLayout();
        var rect = RectTransform.Rect;
        int lines = layout.LineWidths.Count;
        float lh = layout.LineHeight;
        float total = lines * lh;
        int row = (int)Alignment / 3, col = (int)Alignment % 3;
        float top = row switch
        {
            0 => rect.YMax,
            1 => rect.Y + rect.Height * 0.5f + total * 0.5f,
            _ => rect.Y + total,
        };
        bool clip = Overflow == TextOverflow.Clip;
        if (clip)
            context.PushClip(rect);
        var faceColor = DrawColor;
        var material = FontMaterial;
        float outline = material?.OutlineWidth ?? 0f;
        var items = layout.Items;
        int next = 0;
        for (int line = 0; line < lines; line++)
        {
            float lineTop = top - line * lh;
            if (Overflow == TextOverflow.Truncate && (lineTop > rect.YMax + 0.01f || lineTop - lh < rect.Y - 0.01f))
            {
                while (next < items.Count && items[next].Line == line)
                    next++;
                continue;
            }
            float lw = layout.LineWidths[line];
            float x0 = col switch { 0 => rect.X, 1 => rect.X + (rect.Width - lw) * 0.5f, _ => rect.XMax - lw };
            bool visible = context.Place(new Rect(x0, lineTop - lh, MathF.Max(lw, 1f), lh), out _, out _);
            for (; next < items.Count && items[next].Line == line; next++)
            {
                if (!visible)
                    continue;
                var it = items[next];
                if (it.Sprite is { } sprite)
                {
                    float h = _fontSize;
                    var local = new Rect(x0 + it.X, lineTop - lh + (lh - h) * 0.5f, it.Width, h);
                    var tint = Color.White.WithAlpha(faceColor.A);
                    if (sprite.Texture is { } tex)
                        context.DrawTexture(local, tex, sprite.Rect, tint);
                    else
                        context.FillRect(local, sprite.Color * tint);
                    continue;
                }
                var c = it.Color is { } tag ? new Color(tag.R, tag.G, tag.B, tag.A * Color.A) * TintColor : faceColor;
                var at = new Vector2(x0 + it.X, lineTop);
                if (outline > 0f)
                {
                    var oc = material!.OutlineColor;
                    oc = oc.WithAlpha(oc.A * c.A);
                    foreach (var d in OutlineDirections)
                        context.DrawText(it.Text, at + d * outline, _fontSize, oc, it.FontPath);
                }
                context.DrawText(it.Text, at, _fontSize, c, it.FontPath);
            }
        }
        if (clip)
            context.PopClip();
    }

    // One line of digit runs placed as a text line of the same width would be (sizes, alignment, outline, clip).
    private void PopulateNumber(UIDrawContext context)
    {
        if (_fontSize <= 0)
            return;
        var font = ResolvedFont;
        string path = font.ResolvePath('0');
        ulong magnitude = _number < 0 ? (ulong)(-(_number + 1)) + 1 : (ulong)_number;
        int count = 1;
        for (ulong m = magnitude; m >= 10; m /= 10)
            count++;
        Span<byte> digits = stackalloc byte[20];
        for (int i = count - 1; i >= 0; i--, magnitude /= 10)
            digits[i] = (byte)(magnitude % 10);
        float width = _number < 0 ? TextMetrics.MeasureWidth(Minus, _fontSize, path) : 0f;
        for (int i = 0; i < count; i++)
            width += TextMetrics.MeasureWidth(Digits[digits[i]], _fontSize, path) + (SeparatorAfter(i, count) ? TextMetrics.MeasureWidth(Separator, _fontSize, path) : 0f);
        float lh = TextMetrics.LineHeight(_fontSize, font.Path) * (_lineSpacing > 0 ? _lineSpacing : 1f);
        var rect = RectTransform.Rect;
        int row = (int)Alignment / 3, col = (int)Alignment % 3;
        float top = row switch { 0 => rect.YMax, 1 => rect.Y + rect.Height * 0.5f + lh * 0.5f, _ => rect.Y + lh };
        if (Overflow == TextOverflow.Truncate && (top > rect.YMax + 0.01f || top - lh < rect.Y - 0.01f))
            return;
        float x0 = col switch { 0 => rect.X, 1 => rect.X + (rect.Width - width) * 0.5f, _ => rect.XMax - width };
        if (!context.Place(new Rect(x0, top - lh, MathF.Max(width, 1f), lh), out _, out _))
            return;
        bool clip = Overflow == TextOverflow.Clip;
        if (clip)
            context.PushClip(rect);
        var material = FontMaterial;
        float outline = material?.OutlineWidth ?? 0f;
        if (outline > 0f)
        {
            var oc = material!.OutlineColor;
            oc = oc.WithAlpha(oc.A * DrawColor.A);
            foreach (var d in OutlineDirections)
                DrawNumberRuns(context, digits[..count], x0, top, d * outline, oc, path);
        }
        DrawNumberRuns(context, digits[..count], x0, top, Vector2.Zero, DrawColor, path);
        if (clip)
            context.PopClip();
    }

    private void DrawNumberRuns(UIDrawContext context, ReadOnlySpan<byte> digits, float x, float top, Vector2 offset, Color color, string path)
    {
        if (_number < 0)
        {
            context.DrawText(Minus, new Vector2(x, top) + offset, _fontSize, color, path);
            x += TextMetrics.MeasureWidth(Minus, _fontSize, path);
        }
        for (int i = 0; i < digits.Length; i++)
        {
            var run = Digits[digits[i]];
            context.DrawText(run, new Vector2(x, top) + offset, _fontSize, color, path);
            x += TextMetrics.MeasureWidth(run, _fontSize, path);
            if (SeparatorAfter(i, digits.Length))
            {
                context.DrawText(Separator, new Vector2(x, top) + offset, _fontSize, color, path);
                x += TextMetrics.MeasureWidth(Separator, _fontSize, path);
            }
        }
    }

    private bool SeparatorAfter(int index, int count) => _grouped && index < count - 1 && (count - 1 - index) % 3 == 0;
}
