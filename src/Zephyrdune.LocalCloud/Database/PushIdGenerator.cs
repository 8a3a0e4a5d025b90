/*
 * Builds each key from eight base-64 digits of the millisecond clock followed by twelve digits
 * that are random in a new millisecond and counted up within the same one. The last time and
 * digits are shared state, read and changed under one lock, so threads sharing an instance get
 * rising keys.
 */
using System.Security.Cryptography;

namespace Zephyrdune.LocalCloud.Database;

/// <summary>Makes 20-character child keys that sort by creation time and never repeat.</summary>
public sealed class PushIdGenerator(TimeProvider clock)
{
    // In ASCII order, so text order equals time order.
    private const string Alphabet = "-0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ_abcdefghijklmnopqrstuvwxyz";

    private readonly object _gate = new();
    private readonly int[] _lastRandom = new int[12];
    private long _lastTime = -1;

    public string Next()
    {
        var chars = new char[20];
        lock (_gate)
        {
            // A clock that steps back is held at the last time used, so later keys still sort
            // after earlier ones.
            var now = Math.Max(clock.GetUtcNow().ToUnixTimeMilliseconds(), _lastTime);
            if (now == _lastTime)
            {
                // Same millisecond: count up the random part so keys stay ordered.
                var i = 11;
                while (i >= 0 && _lastRandom[i] == 63)
                {
                    _lastRandom[i] = 0;
                    i--;
                }
                if (i < 0)
                {
                    // All twelve digits were 63 and are now 0, so the carry goes into the time
                    // part.
                    now++;
                }
                else
                {
                    _lastRandom[i]++;
                }
            }
            else
            {
                for (var i = 0; i < 12; i++)
                {
                    _lastRandom[i] = RandomNumberGenerator.GetInt32(64);
                }
            }
            _lastTime = now;
            var time = now;
            // Filled from the right, lowest digit first: time 65 gives 1 and 1, so the eight
            // characters are "------00".
            for (var i = 7; i >= 0; i--)
            {
                chars[i] = Alphabet[(int)(time % 64)];
                time /= 64;
            }
            for (var i = 0; i < 12; i++)
            {
                chars[8 + i] = Alphabet[_lastRandom[i]];
            }
        }
        return new string(chars);
    }
}
