/*
 * Breaks rich text elements into positioned runs and sprites for a maximum width. Build resets the
 * state and feeds the elements in order: AddText cuts characters into pieces, and CommitWord
 * decides whether the word collected in _word fits the current line, wraps or must be cut. Place
 * then appends to Items or extends the last item, and NewLine closes the line into LineWidths. The
 * position fields carry over between these calls, so a pending word must be committed before its
 * line is closed. IsCurrent tells a caller whether the results of the last Build still match its
 * inputs.
 */
using System.Text;

namespace Zephyrdune.Engine.UI.Text;

/// <summary>Breaks parsed rich text into lines of drawable runs for a width; rebuilt only when its inputs change.</summary>
internal sealed class TextLayout
{
    /// <summary>A drawable run (characters of one font and colour) or an inline sprite, placed on a line.</summary>
    internal struct Item
    {
        public string Text;
        public Sprite? Sprite;
        public string FontPath;
        public Color? Color;
        public float X;
        /// <summary>
        /// Includes spaces merged into the run, so the last run of a line can reach past that
        /// line's entry in LineWidths.
        /// </summary>
        public float Width;
        public int Line;
    }

    /// <summary>
    /// Part of a word in one font and colour, either all spaces or none. It has no position until
    /// Place puts it on a line.
    /// </summary>
    private struct Piece
    {
        public string Text;
        public Sprite? Sprite;
        public string FontPath;
        public Color? Color;
        public float Width;
        public bool IsSpace;
    }

    /// <summary>
    /// Outlives a single AddText call, so a word whose colour changes halfway still wraps as a
    /// whole.
    /// </summary>
    private readonly List<Piece> _word = new();
    private int _runStart, _runLength;
    private float _lineX;
    /// <summary>
    /// Where the last piece that is not a space ends; _lineX also counts the spaces after it.
    /// </summary>
    private float _lineVisible;
    private bool _lineHasContent;
    private float _maxWidth;
    private float _fontSize;
    private bool _prevSpace, _prevIdeograph, _afterWrap;

    // The inputs of the last build, to skip identical rebuilds.
    private object? _keyElements;
    private FontAsset? _keyFont;
    /// <summary>
    /// NaN equals nothing, itself included, so IsCurrent stays false until the first Build.
    /// </summary>
    private float _keySize = float.NaN, _keyWidth = float.NaN, _keySpacing = float.NaN;
    private SpriteAsset? _keySprites;
    private int _keyVersion = -1;

    public readonly List<Item> Items = new();
    public readonly List<float> LineWidths = new();

    /// <summary>Height of one line.</summary>
    public float LineHeight { get; private set; }

    /// <summary>Width of the widest line.</summary>
    public float Width { get; private set; }

    /// <summary>Height of all lines.</summary>
    public float Height => LineWidths.Count * LineHeight;

    /// <summary>True when the last build used these inputs.</summary>
    public bool IsCurrent(object elementsKey, int version, FontAsset font, float fontSize, float maxWidth, float lineSpacing, SpriteAsset sprites) =>
        ReferenceEquals(_keyElements, elementsKey) && _keyVersion == version && ReferenceEquals(_keyFont, font) && _keySize == fontSize
        && _keyWidth == maxWidth && _keySpacing == lineSpacing && ReferenceEquals(_keySprites, sprites);

    /// <summary>Lays the elements out for a width (infinite: no wrapping).</summary>
    public void Build(List<RichTextElement> elements, object elementsKey, int version, FontAsset font, float fontSize, float maxWidth, float lineSpacing, SpriteAsset sprites)
    {
        _keyElements = elementsKey;
        _keyVersion = version;
        _keyFont = font;
        _keySize = fontSize;
        // Keeps the width as passed in, not the adjusted _maxWidth, because IsCurrent compares it
        // with the caller's raw value.
        _keyWidth = maxWidth;
        _keySpacing = lineSpacing;
        _keySprites = sprites;
        Items.Clear();
        LineWidths.Clear();
        Width = 0;
        _word.Clear();
        _fontSize = fontSize;
        _maxWidth = maxWidth > 0 ? maxWidth : float.PositiveInfinity;
        // One font sets the height for all lines, even where characters resolve to another. It is
        // set before the empty check, so empty text has a LineHeight but a Height of 0.
        LineHeight = TextMetrics.LineHeight(fontSize, font.Path) * (lineSpacing > 0 ? lineSpacing : 1f);
        _lineX = 0;
        _lineVisible = 0;
        _lineHasContent = false;
        _prevSpace = _prevIdeograph = _afterWrap = false;
        if (elements.Count == 0)
            return;
        foreach (var e in elements)
        {
            switch (e.Kind)
            {
                case RichTextElement.ElementKind.LineBreak:
                    CommitWord();
                    NewLine();
                    _prevSpace = _prevIdeograph = false;
                    break;
                case RichTextElement.ElementKind.Sprite:
                    // Committing before and after the sprite allows a line break on either side.
                    // An unknown name adds no item but still ends the word.
                    CommitWord();
                    _prevSpace = _prevIdeograph = false;
                    var sprite = sprites.Get(e.Text);
                    if (sprite is null)
                        break;
                    // The width follows from the font size: a 32 by 16 area at size 20 becomes 40
                    // wide. An area without height counts as square.
                    float aspect = sprite.Rect.Height > 0 ? sprite.Rect.Width / sprite.Rect.Height : 1f;
                    _word.Add(new Piece { Sprite = sprite, Text = "", FontPath = font.Path, Color = e.Color, Width = fontSize * aspect });
                    CommitWord();
                    break;
                default:
                    AddText(e.Text, e.Color, font);
                    break;
            }
        }
        // Nothing after the last word would commit it, and its line is still open. Text that ends
        // in a line break therefore gets an empty last line.
        CommitWord();
        NewLine();
    }

    private void AddText(string text, Color? color, FontAsset font)
    {
        // The pending run is text[_runStart.._runStart + _runLength]: a run that is the whole text reuses its string.
        _runLength = 0;
        string runFont = font.Path;
        bool runSpace = false;
        for (int i = 0; i < text.Length;)
        {
            // A lone surrogate decodes as the replacement character and still advances.
            Rune.DecodeFromUtf16(text.AsSpan(i), out var rune, out int len);
            if (len <= 0)
                len = 1;
            bool space = rune.Value == ' ' || rune.Value == '\t' || rune.Value == 0x3000;
            bool ideograph = !space && IsBreakAnywhere(rune.Value);
            // Spaces keep the font of the run before them, so Place can merge them with the word
            // into one item.
            var path = space && _runLength > 0 ? runFont : font.ResolvePath(rune.Value);
            // Lines may break after a space or around ideographs, never between a word and its trailing spaces.
            bool breakBefore = (_prevSpace && !space) || ideograph || _prevIdeograph;
            if (_runLength > 0 && (breakBefore || path != runFont || space != runSpace))
                FlushPiece(text, runFont, color, runSpace);
            // Must follow the flush, so that the finished piece goes out with the old word and
            // this character starts the next.
            if (breakBefore)
                CommitWord();
            if (_runLength == 0)
                _runStart = i;
            _runLength += len;
            runFont = path;
            runSpace = space;
            _prevSpace = space;
            _prevIdeograph = ideograph;
            i += len;
        }
        // The run's indices point into this string, so it must be flushed here; the word itself
        // stays pending for the next element.
        FlushPiece(text, runFont, color, runSpace);
    }

    private void FlushPiece(string text, string fontPath, Color? color, bool space)
    {
        if (_runLength == 0)
            return;
        var s = _runStart == 0 && _runLength == text.Length ? text : text.Substring(_runStart, _runLength);
        _runLength = 0;
        _word.Add(new Piece { Text = s, FontPath = fontPath, Color = color, Width = TextMetrics.MeasureWidth(s, _fontSize, fontPath), IsSpace = space });
    }

    /// <summary>Scripts written without spaces between words may break between any two characters.</summary>
    private static bool IsBreakAnywhere(int c) =>
        (c >= 0x2E80 && c <= 0x9FFF) || (c >= 0xAC00 && c <= 0xD7AF) || (c >= 0xF900 && c <= 0xFAFF)
        || (c >= 0xFF00 && c <= 0xFFEF) || (c >= 0x0E00 && c <= 0x0E7F) || (c >= 0x20000 && c <= 0x3FFFF);

    private void CommitWord()
    {
        if (_word.Count == 0)
            return;
        // Only the part up to the last non-space must fit. With a limit of 100 and _lineX at 60, a
        // word of 38 plus a space of 5 stays, since 98 fits although 103 does not.
        float total = 0, visible = 0;
        foreach (var p in _word)
        {
            total += p.Width;
            if (!p.IsSpace)
                visible = total;
        }
        // An empty line is not wrapped, as that would only leave a blank line. The 0.01 absorbs
        // rounding in the summed widths.
        if (_lineHasContent && _lineX + visible > _maxWidth + 0.01f)
            Wrap();
        if (!_lineHasContent && visible > _maxWidth + 0.01f)
            PlaceBrokenWord();
        else
            foreach (var p in _word)
                Place(p);
        _word.Clear();
    }

    /// <summary>A word wider than the line is cut between characters.</summary>
    private void PlaceBrokenWord()
    {
        foreach (var p in _word)
        {
            if (p.Sprite is not null || p.IsSpace)
            {
                if (p.Sprite is not null && _lineHasContent && _lineX + p.Width > _maxWidth + 0.01f)
                    Wrap();
                Place(p);
                continue;
            }
            var text = p.Text;
            for (int i = 0; i < text.Length;)
            {
                // Keeps a surrogate pair together, so a character is not split across items.
                int len = char.IsHighSurrogate(text[i]) && i + 1 < text.Length ? 2 : 1;
                var ch = text.Substring(i, len);
                float w = TextMetrics.MeasureWidth(ch, _fontSize, p.FontPath);
                // The first character goes on an empty line even when it is too wide, so the loop
                // cannot wrap forever. With a limit of 25 and characters 10 wide, "abcde" becomes
                // "ab", "cd", "e".
                if (_lineHasContent && _lineX + w > _maxWidth + 0.01f)
                    Wrap();
                Place(new Piece { Text = ch, FontPath = p.FontPath, Color = p.Color, Width = w });
                i += len;
            }
        }
    }

    private void Place(in Piece p)
    {
        // After an explicit line break _afterWrap is false, so leading spaces there are kept as an
        // indent.
        if (!_lineHasContent && p.IsSpace && _afterWrap)
            return; // spaces carried over a wrap are not shown at the start of the next line
        // The open line is not in LineWidths yet, so the count is its index.
        int line = LineWidths.Count;
        if (p.Sprite is null && Items.Count > 0)
        {
            // Item is a struct, so the list's indexer would give a copy; the reference lets the
            // last run grow in place.
            ref var last = ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Items)[^1];
            if (last.Line == line && last.Sprite is null && last.FontPath == p.FontPath && last.Color == p.Color)
            {
                last.Text += p.Text;
                last.Width += p.Width;
                Advance(p);
                return;
            }
        }
        Items.Add(new Item { Text = p.Text, Sprite = p.Sprite, FontPath = p.FontPath, Color = p.Color, X = _lineX, Width = p.Width, Line = line });
        Advance(p);
    }

    private void Wrap()
    {
        NewLine();
        // Set after NewLine, which clears it.
        _afterWrap = true;
    }

    private void Advance(in Piece p)
    {
        _afterWrap = false;
        _lineX += p.Width;
        if (!p.IsSpace)
            _lineVisible = _lineX;
        _lineHasContent = true;
    }

    private void NewLine()
    {
        _afterWrap = false;
        // Empty lines add an entry of 0 too, which keeps Item.Line a valid index into LineWidths.
        LineWidths.Add(_lineVisible);
        Width = MathF.Max(Width, _lineVisible);
        _lineX = 0;
        _lineVisible = 0;
        _lineHasContent = false;
    }
}
