/*
 * Compares vectors and rotations within a tolerance through MathUtil.Approximately and shows both
 * values on failure; by default rotations are held ten times tighter than vectors.
 */
using System.Numerics;
using Boltworks.Engine.Mathematics;

namespace Boltworks.Engine.Tests.Tweening;

internal static class TweenAsserts
{
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(MathUtil.Approximately(expected, actual, tolerance), $"expected {expected}, got {actual}");

    public static void Near(Quaternion expected, Quaternion actual, float tolerance = 1e-5f) =>
        Assert.True(MathUtil.Approximately(expected, actual, tolerance), $"expected {expected}, got {actual}");
}
