namespace GoStop.Engine;

/// <summary>
/// The one pseudo-random generator of the game loop. Shuffles and picks share it so an immediate
/// redeal never repeats the previous deck; tests seed it to fix every deal. It is per thread: the
/// game runs on one thread, and test classes running side by side never disturb each other's
/// seeded sequence.
/// </summary>
public static class GameRandom
{
    [ThreadStatic] private static System.Random? shared;

    public static System.Random Shared => shared ??= new System.Random();

    public static void Seed(int seed) => shared = new System.Random(seed);

    /// <summary>An integer in [min, max): the maximum is exclusive.</summary>
    public static int Range(int min, int max) => max <= min ? min : Shared.Next(min, max);

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)Shared.NextDouble() * (max - min);
}
