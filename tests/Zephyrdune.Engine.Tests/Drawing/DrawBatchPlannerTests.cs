/*
 * Checks that the planner reorders draw commands to save texture switches without changing what
 * overlaps what. Tests give it one rectangle and one key per command, and it fills an array with
 * the commands' indices in drawing order. A random test checks the ordering rules pair by pair,
 * and two fixed layouts pin down the best and the worst case for batching. The Plan helper adds a
 * check to each of them that no command is lost or repeated.
 */
namespace Zephyrdune.Engine.Tests.Drawing;

public sealed class DrawBatchPlannerTests
{
    private const int Width = 540, Height = 960;
    private readonly DrawBatchPlanner _planner = new();

    /// <summary>
    /// Position p of the result holds the listed index of the command drawn p-th. Sorted, the
    /// indices must be exactly 0 to n-1.
    /// </summary>
    private int[] Plan(Rect[] bounds, int[] keys)
    {
        var order = new int[keys.Length];
        _planner.Plan(bounds, keys, order, Width, Height);
        Assert.Equal(Enumerable.Range(0, keys.Length), order.Order());
        return order;
    }

    /// <summary>
    /// Counts neighbours in drawing order whose keys differ: keys drawn as 1, 1, 2, 3 give 2.
    /// </summary>
    private static int Switches(int[] order, int[] keys) => order.Zip(order.Skip(1)).Count(p => keys[p.First] != keys[p.Second]);

    [Theory]
    [InlineData(1, 300, 0)]     // many small, scattered commands
    [InlineData(2, 300, 0)]
    [InlineData(3, 120, 6)]     // with clips and cameras between them
    [InlineData(4, 400, 10)]
    [InlineData(5, 60, 0)]      // few, large, mostly overlapping
    public void Overlapping_commands_keep_their_order_and_nothing_crosses_a_barrier(int seed, int count, int barriers)
    {
        var random = new Random(seed);
        var keys = new int[count];
        var bounds = new Rect[count];
        bool large = count < 100;
        for (int i = 0; i < count; i++)
        {
            // Real keys run from 1 to 4; few keys make matches, and so reordering, likely.
            keys[i] = random.Next(4) + 1;
            float w = large ? random.Next(80, 400) : random.Next(2, 120), h = large ? random.Next(80, 400) : random.Next(2, 60);
            // Rectangles may start up to 40 pixels off the left or top and reach past the right or
            // bottom, so clipped bounds are covered too.
            bounds[i] = new Rect(random.Next(-40, Width), random.Next(-40, Height), w, h);
        }
        // The same index can be picked twice, so the number of barriers is at most the one asked
        // for.
        for (int b = 0; b < barriers; b++)
            keys[random.Next(count)] = DrawBatchPlanner.Barrier;

        var order = Plan(bounds, keys);

        // Inverts the order, from place to command into command to place, so two commands can be
        // compared directly.
        var position = new int[count];
        for (int p = 0; p < count; p++)
            position[order[p]] = p;
        for (int i = 0; i < count; i++)
        {
            if (keys[i] == DrawBatchPlanner.Barrier)
            {
                // A barrier has to stay at exactly its listed place.
                Assert.Equal(i, position[i]);
                continue;
            }
            // Only overlapping pairs are bound to their listed order; others may swap freely.
            for (int j = i + 1; j < count; j++)
                if (keys[j] != DrawBatchPlanner.Barrier && bounds[i].Overlaps(bounds[j]))
                    Assert.True(position[i] < position[j], $"{i} and {j} overlap but were swapped");
        }
        // Planning must never cost more switches than drawing as listed.
        Assert.True(Switches(order, keys) <= Switches(Enumerable.Range(0, count).ToArray(), keys));
    }

    [Fact]
    public void Cards_that_do_not_touch_each_other_draw_each_texture_once()
    {
        // 40 cards of four commands: a panel (key 1), an icon on it (key 2), text on it (key 1), a badge on the text (key 3).
        var bounds = new List<Rect>();
        var keys = new List<int>();
        for (int card = 0; card < 40; card++)
        {
            // Five cards to a row, 100 pixels apart and 90 wide, leave a gap of 10, so no card
            // overlaps another.
            float x = card % 5 * 100, y = card / 5 * 100;
            // The icon ends at x + 35 and the text starts at x + 40, so the text may move ahead of
            // the icon and join the panels. The badge overlaps the text and must follow it. Listed
            // order would cost 159 switches for the 160 commands.
            bounds.AddRange([new Rect(x, y, 90, 90), new Rect(x + 5, y + 5, 30, 30), new Rect(x + 40, y + 5, 45, 20), new Rect(x + 60, y + 15, 20, 20)]);
            keys.AddRange([1, 2, 1, 3]);
        }
        var order = Plan(bounds.ToArray(), keys.ToArray());

        // Panels and texts share the first batch; the icons and badges each come once after it.
        Assert.Equal(2, Switches(order, keys.ToArray()));
    }

    [Fact]
    public void Commands_in_one_place_alternating_textures_stay_as_listed()
    {
        // All six rectangles coincide, so each pair is bound to its order and no switch can be
        // saved.
        var bounds = Enumerable.Repeat(new Rect(10, 10, 50, 50), 6).ToArray();
        var keys = new[] { 1, 2, 1, 2, 1, 2 };
        Assert.Equal(Enumerable.Range(0, 6), Plan(bounds, keys));
    }
}
