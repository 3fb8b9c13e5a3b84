namespace Norvi.Core;

public static class ArrayExt
{
    /// <summary>A new array in random order, seeded from the clock.</summary>
    public static T[] Shuffle<T>(this T[] array) => Shuffle(array, Environment.TickCount);

    /// <summary>A new array in an order that the seed fixes.</summary>
    public static T[] Shuffle<T>(this T[] array, int seed)
    {
        var random = new Random(seed);
        var keys = new int[array.Length];
        for (int i = 0; i < keys.Length; i++) keys[i] = random.Next();
        // OrderBy is stable, so equal keys keep the original order
        return Enumerable.Range(0, array.Length).OrderBy(i => keys[i]).Select(i => array[i]).ToArray();
    }

    public static T[] SubArray<T>(this T[] data, int index, int length)
    {
        var result = new T[length];
        Array.Copy(data, index, result, 0, length);
        return result;
    }
}
