namespace Zephyrdune.Game.Sdk;

/// <summary>In-place Fisher-Yates shuffle with a caller-supplied generator.</summary>
public static class RandomExtensions
{
    public static void Shuffle<T>(this Random rng, T[] array)
    {
        int n = array.Length;
        while (n > 1)
        {
            int k = rng.Next(n--);
            (array[n], array[k]) = (array[k], array[n]);
        }
    }
}
