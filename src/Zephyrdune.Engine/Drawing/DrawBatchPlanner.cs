namespace Zephyrdune.Engine;

/// <summary>Orders draw commands so that commands drawn with the same texture follow each other, without changing what
/// covers what: of two commands whose areas may meet, the earlier one still draws first.</summary>
/// <remarks>Each command gets a level: one above every earlier command it overlaps that uses another texture, and at
/// least the level of those using its own. Sorting by level, then texture, then list position keeps every overlapping
/// pair in order. Earlier commands are found through a grid of cells, so each command is compared only with those near
/// it. Barriers (clips, cameras) keep their place and nothing moves across them.</remarks>
public sealed class DrawBatchPlanner
{
    /// <summary>The key of a command that nothing may move across.</summary>
    public const int Barrier = -1;

    private const int CellSize = 32;
    private const int MaxKey = (1 << 20) - 1;

    private int[] _heads = [];
    private int[] _nodeCommand = new int[1024], _nodeNext = new int[1024];
    private int[] _levels = new int[256], _seen = new int[256];
    private ulong[] _sortKeys = new ulong[256];
    private int _columns, _rows, _nodes;

    /// <summary>Fills <paramref name="order"/> with the drawing order of the commands, given their screen bounds
    /// (an empty rectangle covers nothing) and texture keys (0 to 2^20 - 1, or <see cref="Barrier"/>).</summary>
    public void Plan(ReadOnlySpan<Rect> bounds, ReadOnlySpan<int> keys, Span<int> order, int width, int height)
    {
        int n = keys.Length;
        if (bounds.Length != n || order.Length < n)
            throw new ArgumentException("Bounds, keys and order must hold one entry per command.");
        _columns = Math.Max(1, (width + CellSize - 1) / CellSize);
        _rows = Math.Max(1, (height + CellSize - 1) / CellSize);
        if (_heads.Length < _columns * _rows)
            _heads = new int[_columns * _rows];
        if (_sortKeys.Length < n)
        {
            int size = Math.Max(n, _sortKeys.Length * 2);
            _sortKeys = new ulong[size];
            _levels = new int[size];
            _seen = new int[size];
        }
        int start = 0;
        for (int i = 0; i <= n; i++)
        {
            if (i < n && keys[i] != Barrier)
                continue;
            PlanRun(bounds, keys, order, start, i);
            if (i < n)
                order[i] = i;
            start = i + 1;
        }
    }

    private void PlanRun(ReadOnlySpan<Rect> bounds, ReadOnlySpan<int> keys, Span<int> order, int start, int end)
    {
        if (end - start <= 1)
        {
            for (int i = start; i < end; i++)
                order[i] = i;
            return;
        }
        _heads.AsSpan(0, _columns * _rows).Fill(-1);
        _seen.AsSpan(0, end - start).Fill(-1);
        _nodes = 0;
        for (int i = start; i < end; i++)
        {
            int key = Math.Clamp(keys[i], 0, MaxKey);
            var r = bounds[i];
            var (c0, r0, c1, r1) = Cells(r);
            int level = 0;
            for (int row = r0; row <= r1; row++)
                for (int col = c0; col <= c1; col++)
                    for (int node = _heads[row * _columns + col]; node >= 0; node = _nodeNext[node])
                    {
                        int j = _nodeCommand[node];
                        // A command spread over several cells is judged once per command.
                        if (_seen[j - start] == i)
                            continue;
                        _seen[j - start] = i;
                        if (bounds[j].Overlaps(r))
                            level = Math.Max(level, _levels[j - start] + (Math.Clamp(keys[j], 0, MaxKey) == key ? 0 : 1));
                    }
            _levels[i - start] = level;
            for (int row = r0; row <= r1; row++)
                for (int col = c0; col <= c1; col++)
                    Push(row * _columns + col, i);
            _sortKeys[i - start] = ((ulong)level << 44) | ((ulong)key << 24) | (uint)(i - start);
        }
        var sorted = _sortKeys.AsSpan(0, end - start);
        sorted.Sort();
        for (int k = 0; k < sorted.Length; k++)
            order[start + k] = start + (int)(sorted[k] & 0xFFFFFF);
    }

    private void Push(int cell, int command)
    {
        if (_nodes == _nodeCommand.Length)
        {
            Array.Resize(ref _nodeCommand, _nodes * 2);
            Array.Resize(ref _nodeNext, _nodes * 2);
        }
        _nodeCommand[_nodes] = command;
        _nodeNext[_nodes] = _heads[cell];
        _heads[cell] = _nodes++;
    }

    // The cells a rectangle touches (inclusive); one beyond the screen counts in the border cells, an empty one in none.
    private (int C0, int R0, int C1, int R1) Cells(Rect r)
    {
        if (!(r.Width > 0 && r.Height > 0))
            return (0, 0, -1, -1);
        int c0 = Math.Clamp((int)MathF.Floor(r.X / CellSize), 0, _columns - 1), r0 = Math.Clamp((int)MathF.Floor(r.Y / CellSize), 0, _rows - 1);
        int c1 = Math.Clamp((int)MathF.Floor(r.XMax / CellSize), 0, _columns - 1), r1 = Math.Clamp((int)MathF.Floor(r.YMax / CellSize), 0, _rows - 1);
        return (c0, r0, c1, r1);
    }
}
