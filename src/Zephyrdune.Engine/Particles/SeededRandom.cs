/*
 * Produces repeatable doubles by subtracting entries of an int table. Reset fills the table from
 * the seed, and NextDouble moves two indices round slots 1 to 55, overwriting one slot per draw,
 * so each result depends on the earlier draws.
 */
namespace Zephyrdune.Engine.Particles;

/// <summary>
/// The same sequence as <see cref="Random"/> built with a seed, but restartable in place: an effect replayed on every landing
/// reseeds without allocating a new generator.
/// </summary>
public sealed class SeededRandom
{
    private const int Seed0 = 161803398;
    private readonly int[] _state = new int[56];
    private int _next;
    private int _nextP;

    public SeededRandom(int seed) => Reset(seed);

    public void Reset(int seed)
    {
        var s = _state;
        Array.Clear(s);
        // Math.Abs throws on int.MinValue, hence the substitute; seeds 5 and -5 give one sequence.
        int subtraction = seed == int.MinValue ? int.MaxValue : Math.Abs(seed);
        int mj = Seed0 - subtraction;
        s[55] = mj;
        int mk = 1;
        int ii = 0;
        for (int i = 1; i < 55; i++)
        {
            // Steps of 21 modulo 55 (21, 42, 8, 29) reach each slot from 1 to 54 once.
            if ((ii += 21) >= 55)
                ii -= 55;
            s[ii] = mk;
            mk = mj - mk;
            if (mk < 0)
                mk += int.MaxValue;
            mj = s[ii];
        }
        for (int k = 1; k < 5; k++)
        {
            for (int i = 1; i < 56; i++)
            {
                int n = i + 30;
                if (n >= 55)
                    n -= 55;
                s[i] -= s[1 + n];
                if (s[i] < 0)
                    s[i] += int.MaxValue;
            }
        }
        // The first draw therefore subtracts slot 22 from slot 1.
        _next = 0;
        _nextP = 21;
    }

    /// <summary>A number in [0, 1).</summary>
    public double NextDouble()
    {
        int a = _next + 1;
        if (a >= 56)
            a = 1;
        int b = _nextP + 1;
        if (b >= 56)
            b = 1;
        int v = _state[a] - _state[b];
        // Keeps the result below 1, since int.MaxValue would scale to 1.0.
        if (v == int.MaxValue)
            v--;
        if (v < 0)
            v += int.MaxValue;
        _state[a] = v;
        _next = a;
        _nextP = b;
        return v * (1.0 / int.MaxValue);
    }
}
