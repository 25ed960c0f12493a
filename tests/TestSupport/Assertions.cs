/*
 * Reduces two floats or vectors to one difference and fails the xUnit test when it exceeds the
 * tolerance.
 */
using System.Numerics;
using Xunit;

namespace TestSupport;

/// <summary>The tests' one closeness check, imported into every test project as a static using.</summary>
public static class Assertions
{
    /// <summary>
    /// The limit is inclusive, and NaN fails because its comparison is false.
    /// </summary>
    public static void Near(float expected, float actual, float tolerance = 0.02f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected} ± {tolerance}, got {actual}");

    /// <summary>
    /// Limits the distance, not each axis: an error of (0.015, 0.015) is about 0.021 and fails.
    /// </summary>
    public static void Near(Vector2 expected, Vector2 actual, float tolerance = 0.02f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected} ± {tolerance}, got {actual}");

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 0.02f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected} ± {tolerance}, got {actual}");
}
