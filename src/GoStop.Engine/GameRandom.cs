namespace GoStop.Engine;

/// <summary>
/// The one pseudo-random generator of the process. Shuffles and picks share it so an immediate
/// redeal never repeats the previous deck; tests seed it to fix every deal.
/// </summary>
public static class GameRandom
{
    private static System.Random shared = new();

    public static System.Random Shared => shared;

    public static void Seed(int seed) => shared = new System.Random(seed);

    /// <summary>An integer in [min, max): the maximum is exclusive.</summary>
    public static int Range(int min, int max) => max <= min ? min : shared.Next(min, max);

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)shared.NextDouble() * (max - min);
}
