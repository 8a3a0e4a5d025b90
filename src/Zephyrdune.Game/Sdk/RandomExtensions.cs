namespace Zephyrdune.Game.Sdk;

/// <summary>In-place Fisher-Yates shuffle with a caller-supplied generator.</summary>
/// <remarks>Not an extension method: <see cref="Random"/> has its own instance Shuffle, which would win the call and draw differently.</remarks>
public static class RandomExtensions
{
    /// <summary>For n from the length down to 2: swaps element n - 1 with element Next(n).</summary>
    public static void Shuffle<T>(Random rng, T[] array)
    {
        int n = array.Length;
        while (n > 1)
        {
            int k = rng.Next(n--);
            (array[n], array[k]) = (array[k], array[n]);
        }
    }
}
