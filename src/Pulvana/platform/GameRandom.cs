namespace Pulvana.Platform;

/// <summary>The one seeded source of chance for the whole game.</summary>
public sealed class GameRandom
{
    private Random _random;

    public GameRandom(int seed) { Seed = seed; _random = new Random(seed); }

    public int Seed { get; private set; }

    public void Reseed(int seed) { Seed = seed; _random = new Random(seed); }

    /// <summary>Uniform integer in [min, max); returns min when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);

    /// <summary>Uniform real in [min, max].</summary>
    public float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    /// <summary>Uniform real in [0, 1).</summary>
    public float Value => (float)_random.NextDouble();
}
