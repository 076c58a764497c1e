namespace Numora.Engine.Core;

/// <summary>The shared source of whole numbers; seed it to replay a game.</summary>
public sealed class GameRandom
{
    private Random _random;
    public GameRandom(int? seed = null) => _random = seed is int s ? new Random(s) : new Random();
    public void Reseed(int seed) => _random = new Random(seed);
    /// <summary>A whole number in [min, max); returns min when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);
    /// <summary>A number in [min, max].</summary>
    public float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);
}
