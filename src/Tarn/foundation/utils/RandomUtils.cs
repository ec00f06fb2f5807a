using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.Linq;
using System.Security.Cryptography;

namespace Tarn;

/// <summary>
/// Random integers, percentage rolls, uniform and weighted picks and shuffles. The integer operations share one
/// generator, seeded from the cryptographic source; the generic operations take the caller's generator or make a
/// fresh one per call.
/// </summary>
public static class RandomUtils
{
    // The shared generator is not thread-safe; every draw from it takes this lock so callers on several threads
    // cannot corrupt its state.
    private static readonly object s_lock = new();
    private static System.Random s_random = new(GetRandomSeed());

    /// <summary>Replaces the shared generator (tests seed it).</summary>
    internal static System.Random SharedGenerator
    {
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (s_lock)
            {
                s_random = value;
            }
        }
    }

    /// <summary>0 ≤ x &lt; 2147483647 from the shared generator.</summary>
    public static int Random()
    {
        lock (s_lock)
        {
            return s_random.Next();
        }
    }

    /// <summary>A draw reduced by <paramref name="limit"/>: 0 ≤ x &lt; |limit|; 0 leaves the draw as it is.</summary>
    public static int Random(int limit)
    {
        int x = Random();
        return limit == 0 ? x : x % limit;
    }

    /// <summary>left ≤ x ≤ right from the shared generator.</summary>
    public static int Range(int left, int right)
    {
        lock (s_lock)
        {
            return s_random.Next(left, unchecked(right + 1));
        }
    }

    /// <summary>True with a chance of <paramref name="percent"/> in 100.</summary>
    public static bool PercentageResult(int percent)
    {
        if (percent < 1)
        {
            return false;
        }

        if (percent > 99)
        {
            return true;
        }

        return Range(0, 99) < percent;
    }

    /// <summary>An element at a uniform random position, or the default when the list is null or empty.</summary>
    public static T? Random<T>(IList<T>? source, System.Random? random = null)
    {
        random ??= new System.Random();
        if (source is null || source.Count == 0)
        {
            return default;
        }

        return source[random.Next(0, source.Count)];
    }

    /// <summary>An element at a uniform random position, or the default when the sequence is empty.</summary>
    public static T? Random<T>(IEnumerable<T> source, System.Random? random = null)
    {
        random ??= new System.Random();
        int count = source.Count();
        int index = random.Next(0, count);
        return source.ElementAtOrDefault(index);
    }

    /// <summary>Lazily, at most <paramref name="n"/> elements from distinct positions (a partial shuffle).</summary>
    public static IEnumerable<T> Random<T>(IEnumerable<T> source, int n, System.Random? random = null)
    {
        random ??= new System.Random();
        ArgumentNullException.ThrowIfNull(source);
        T[] items = source.ToArray();
        for (int i = 0; i < n; i++)
        {
            if (i >= items.Length)
            {
                yield break;
            }

            int j = random.Next(i, items.Length);
            (items[i], items[j]) = (items[j], items[i]);
            yield return items[i];
        }
    }

    /// <summary>Lazily, every element in a uniformly random order.</summary>
    public static IEnumerable<T> Disorder<T>(IEnumerable<T> source, System.Random? random = null)
        where T : class
    {
        random ??= new System.Random();
        ArgumentNullException.ThrowIfNull(source);
        T[] items = source.ToArray();
        for (int i = 0; i < items.Length; i++)
        {
            int j = random.Next(i, items.Length);
            (items[i], items[j]) = (items[j], items[i]);
            yield return items[i];
        }
    }

    /// <summary>One element picked with a chance proportional to its weight; weights of 0 or less are never picked.</summary>
    public static T? WeightedRandom<T>(IEnumerable<T> source, Func<T, float> predicate, System.Random? random = null)
    {
        random ??= new System.Random();
        ArgumentNullException.ThrowIfNull(source);
        float total = Total(source, predicate);
        TryPick(source, predicate, total, random, out T? picked, out _);
        return picked;
    }

    /// <summary>
    /// Lazily, up to <paramref name="n"/> weighted picks; each pass removes every element equal to its result from the
    /// later passes, also when it picked nothing (then the default value leaves).
    /// </summary>
    public static IEnumerable<T> WeightedRandom<T>(IEnumerable<T> source, int n, Func<T, float> predicate, System.Random? random = null)
    {
        random ??= new System.Random();
        ArgumentNullException.ThrowIfNull(source);
        IEnumerable<T> current = source;
        float total = Total(current, predicate);
        for (int i = 0; i < n; i++)
        {
            bool found = TryPick(current, predicate, total, random, out T? picked, out float weight);
            if (found)
            {
                total -= weight;
                yield return picked!;
            }

            T? removed = picked;
            current = current.Where(item => !EqualityComparer<T>.Default.Equals(item, removed));
        }
    }

    private static float Total<T>(IEnumerable<T> source, Func<T, float> predicate)
    {
        double sum = 0;
        foreach (T item in source)
        {
            sum += predicate(item);
        }

        return (float)sum;
    }

    private static bool TryPick<T>(IEnumerable<T> source, Func<T, float> predicate, float total, System.Random random, out T? picked, out float weight)
    {
        float target = total * (float)random.NextDouble();
        float sum = 0f;
        foreach (T item in source)
        {
            float w = predicate(item);
            if (w <= 0f)
            {
                continue;
            }

            sum += w;
            if (sum >= target || sum >= total)
            {
                picked = item;
                weight = w;
                return true;
            }
        }

        picked = default;
        weight = 0f;
        return false;
    }

    private static int GetRandomSeed()
    {
        Span<byte> bytes = stackalloc byte[4];
        RandomNumberGenerator.Fill(bytes);
        return BinaryPrimitives.ReadInt32LittleEndian(bytes);
    }
}
