/*
 * Pins the numeric helpers at their edges: exact powers, overshooting steps, angles across zero
 * and empty random ranges. The tests call static methods directly and need no engine scope, but
 * GameRandom keeps shared state, so its test seeds it before each sequence.
 */
using GoStop.Engine;

namespace GoStop.Engine.Tests;

public class HelperTests
{
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 4)]
    [InlineData(100, 128)]
    [InlineData(1024, 1024)]
    public void Next_power_of_two(int v, int expected) => Assert.Equal(expected, Mathf.NextPowerOfTwo(v));

    /// <summary>
    /// The step is a size, not a direction: from 10 towards 0 by 4 gives 6.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(0f, 10f, 30f, 10f)]
    [InlineData(10f, 0f, 4f, 6f)]
    public void Move_towards_never_overshoots(float from, float to, float step, float expected) =>
        Assert.Equal(expected, Mathf.MoveTowards(from, to, step), 4);

    /// <summary>
    /// From 350 to 10 is 20 degrees through zero, against 340 the other way, so the angle rises to
    /// 355.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 5f, 355f)]   // the short way round
    [InlineData(10f, 350f, 5f, 5f)]
    [InlineData(0f, 17.5f, 100f, 17.5f)]
    public void Rotate_towards_takes_the_shorter_arc(float from, float to, float step, float expected) =>
        Assert.Equal(expected, Rotation.RotateTowards(Rotation.Euler(from), Rotation.Euler(to), step).z, 3);

    [Fact]
    public void Vector_move_towards_and_lerp()
    {
        // The target is 5 units away, so a step of 1 covers a fifth of each component.
        Assert.Equal(new Vector3(3, 4, 0) * 0.2f, Vector3.MoveTowards(Vector3.zero, new Vector3(3, 4, 0), 1f));
        Assert.Equal(new Vector3(3, 4, 0), Vector3.MoveTowards(Vector3.zero, new Vector3(3, 4, 0), 9f));
        Assert.Equal(new Vector3(5, 0, 0), Vector3.Lerp(Vector3.zero, new Vector3(10, 0, 0), 0.5f));
        // A factor above 1 is held at 1, so the end point is not passed.
        Assert.Equal(new Vector3(10, 0, 0), Vector3.Lerp(Vector3.zero, new Vector3(10, 0, 0), 2f));
        Assert.Equal(7.5f, Mathf.Lerp(5, 10, 0.5f));
    }

    [Fact]
    public void Integer_range_never_reaches_its_maximum_and_a_seed_repeats_the_sequence()
    {
        GameRandom.Seed(7);
        var seen = Enumerable.Range(0, 2000).Select(_ => GameRandom.Range(0, 4)).ToArray();
        Assert.Equal(new[] { 0, 1, 2, 3 }, seen.Distinct().Order());
        Assert.Equal(3, GameRandom.Range(3, 3));   // an empty range gives its minimum
        // Seeding again restarts the sequence, whatever was drawn in between.
        GameRandom.Seed(7);
        Assert.Equal(seen, Enumerable.Range(0, 2000).Select(_ => GameRandom.Range(0, 4)));
    }
}
