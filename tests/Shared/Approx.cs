using System.Numerics;
using Boltworks.Engine.Mathematics;

namespace Boltworks.Testing;

/// <summary>Comparisons within a tolerance, for positions and rotations made by float arithmetic.</summary>
public static class Approx
{
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(MathUtil.Approximately(expected, actual, tolerance), $"expected {expected}, got {actual}");

    public static void Near(Quaternion expected, Quaternion actual, float tolerance = 1e-5f) =>
        Assert.True(MathUtil.Approximately(expected, actual, tolerance), $"expected {expected}, got {actual}");
}
