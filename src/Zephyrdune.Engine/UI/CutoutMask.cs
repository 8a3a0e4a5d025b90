namespace Zephyrdune.Engine.UI;

/// <summary>A colour cover over its rectangle with rectangular holes (<see cref="Cutout"/>s) left open.</summary>
/// <remarks>Holes only change the picture; a <see cref="CutoutClickFilter"/> lets taps through a hole.</remarks>
public sealed class CutoutMask : Graphic
{
    private readonly List<Cutout> _holes = new();
    private readonly List<Rect> _holeRects = new();
    private readonly List<float> _xs = new();
    private readonly List<(float Y0, float Y1)> _spans = new();

    /// <summary>The holes cut now.</summary>
    public IReadOnlyList<Cutout> Holes => _holes;

    internal void AddHole(Cutout c)
    {
        if (!_holes.Contains(c))
            _holes.Add(c);
    }

    internal void RemoveHole(Cutout c) => _holes.Remove(c);

    public override void Populate(UIDrawContext context)
    {
        var color = DrawColor;
        if (!context.Place(RectTransform.Rect, out var area, out _))
            return;
        _holeRects.Clear();
        foreach (var h in _holes)
        {
            if (!h.IsActiveAndEnabled)
                continue;
            var r = area.Intersect(h.ScreenRect);
            if (r.Width > 0 && r.Height > 0)
                _holeRects.Add(r);
        }
        if (_holeRects.Count == 0)
        {
            context.FillScreenRect(area, color);
            return;
        }
        // Vertical strips between the holes' edges; in each, the spans no hole covers are filled.
        _xs.Clear();
        _xs.Add(area.X);
        _xs.Add(area.XMax);
        foreach (var r in _holeRects)
        {
            _xs.Add(r.X);
            _xs.Add(r.XMax);
        }
        _xs.Sort();
        for (int i = 0; i + 1 < _xs.Count; i++)
        {
            float x0 = _xs[i], x1 = _xs[i + 1];
            if (x1 - x0 <= 0)
                continue;
            _spans.Clear();
            foreach (var r in _holeRects)
                if (r.X <= x0 && r.XMax >= x1)
                    _spans.Add((r.Y, r.YMax));
            _spans.Sort(static (a, b) => a.Y0.CompareTo(b.Y0));
            float y = area.Y;
            foreach (var (y0, y1) in _spans)
            {
                if (y0 > y)
                    context.FillScreenRect(Rect.MinMax(x0, y, x1, y0), color);
                y = MathF.Max(y, y1);
            }
            if (y < area.YMax)
                context.FillScreenRect(Rect.MinMax(x0, y, x1, area.YMax), color);
        }
    }
}
