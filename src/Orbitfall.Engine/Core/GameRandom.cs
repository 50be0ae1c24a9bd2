namespace Orbitfall.Engine;

/// <summary>
/// The single seeded source of randomness for everything the game decides. A host seeds it once;
/// with the same seed and the same input a match plays out the same way.
/// </summary>
public sealed class GameRandom
{
    private Random _random;

    public GameRandom(int seed) { Seed = seed; _random = new Random(seed); }

    /// <summary>The seed the source was last reset with.</summary>
    public int Seed { get; private set; }

    /// <summary>Restarts the sequence from a seed.</summary>
    public void Reset(int seed) { Seed = seed; _random = new Random(seed); }

    /// <summary>An integer from min (inclusive) to max (exclusive); min when max ≤ min.</summary>
    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);

    /// <summary>A float from min to max, both inclusive.</summary>
    public float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    /// <summary>A float from 0 to 1 inclusive.</summary>
    public float Value => (float)_random.NextDouble();
}
