namespace Thief.Platform;

/// <summary>The game's one random generator: uniform integers from a half-open range.</summary>
public sealed class GameRandom
{
    Random rng;
    readonly Queue<int> rigged = new();

    public GameRandom(int? seed = null) { rng = seed.HasValue ? new Random(seed.Value) : new Random(); }

    public void Reseed(int seed) => rng = new Random(seed);

    /// <summary>The next draws return these values, in order (script mode and tests fix draws this way).</summary>
    public void Rig(params int[] values) { foreach (var v in values) rigged.Enqueue(v); }

    public int RiggedCount => rigged.Count;

    /// <summary>Called when a rigged value falls outside the range of the draw that takes it.</summary>
    public Action<int, int, int>? onRigOutOfRange;

    /// <summary>A uniform integer with min &lt;= n &lt; maxExclusive (min when the range is empty).</summary>
    public int Range(int min, int maxExclusive)
    {
        if (rigged.Count > 0)
        {
            int v = rigged.Dequeue();
            if (v < min || v >= maxExclusive)
            {
                if (onRigOutOfRange != null) onRigOutOfRange(v, min, maxExclusive);
                else throw new ArgumentOutOfRangeException(nameof(v), $"rigged value {v} outside the draw's range [{min}, {maxExclusive})");
            }
            return v;
        }
        if (maxExclusive <= min) return min;
        return rng.Next(min, maxExclusive);
    }
}
