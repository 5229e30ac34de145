namespace VexGT.Platform;

/// <summary>Seedable uniform random source; same seed, same sequence.</summary>
public sealed class Rng
{
    private Random random;

    public Rng(int seed) => random = new Random(seed);

    public void Reseed(int seed) => random = new Random(seed);

    /// <summary>Uniform in [0, 1].</summary>
    public float Value => (float)random.NextDouble();

    /// <summary>Uniform float in [min, max].</summary>
    public float Range(float min, float max) => min + (max - min) * (float)random.NextDouble();

    /// <summary>Uniform integer in [min, max) (max exclusive, as integer ranges are everywhere in the game).</summary>
    public int Range(int min, int max) => max <= min ? min : random.Next(min, max);
}

/// <summary>Static access to the current engine's random source.</summary>
public static class Rand
{
    public static float Value => Engine.Current.Random.Value;
    public static float Range(float min, float max) => Engine.Current.Random.Range(min, max);
    public static int Range(int min, int max) => Engine.Current.Random.Range(min, max);
}
