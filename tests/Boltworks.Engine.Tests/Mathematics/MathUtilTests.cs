using System.Numerics;
using Boltworks.Engine.Mathematics;
using static Boltworks.Testing.Approx;

namespace Boltworks.Engine.Tests.Mathematics;

public class MathUtilTests
{
    [Theory]
    // A quarter turn about each axis, right-hand rule, +x right, +y up, +z forward.
    [InlineData(0f, 90f, 0f, 0f, 0f, 1f, 1f, 0f, 0f)]   // yaw: forward -> right
    [InlineData(90f, 0f, 0f, 0f, 0f, 1f, 0f, -1f, 0f)]  // pitch: forward -> down
    [InlineData(0f, 0f, 90f, 1f, 0f, 0f, 0f, 1f, 0f)]   // roll: right -> up
    // Order: z first, then x, then y. Roll 90 takes right to up, pitch 90 takes up to forward,
    // yaw 90 takes forward to right.
    [InlineData(90f, 90f, 90f, 1f, 0f, 0f, 1f, 0f, 0f)]
    // Pitch 90 then yaw 90: up -> forward -> right (z-first order leaves up alone under roll).
    [InlineData(90f, 90f, 0f, 0f, 1f, 0f, 1f, 0f, 0f)]
    public void Euler_turns_vectors_in_z_x_y_order(float ex, float ey, float ez, float vx, float vy, float vz, float wx, float wy, float wz)
    {
        Vector3 turned = Vector3.Transform(new Vector3(vx, vy, vz), MathUtil.Euler(new Vector3(ex, ey, ez)));
        Near(new Vector3(wx, wy, wz), turned);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 45f, 60f)]
    [InlineData(10f, 200f, 350f)]
    [InlineData(300f, 120f, 15f)]
    [InlineData(89f, 0f, 0f)]
    [InlineData(271f, 90f, 180f)]
    public void ToEuler_gives_back_the_angles(float x, float y, float z)
    {
        var angles = new Vector3(x, y, z);
        Vector3 back = MathUtil.ToEuler(MathUtil.Euler(angles));
        Near(angles, back, 1e-2f);
        Assert.All(new[] { back.X, back.Y, back.Z }, a => Assert.InRange(a, 0f, 359.9999f));
    }

    [Theory]
    [InlineData(-30f, -45f, -60f)]   // negative angles come back wrapped into [0, 360)
    [InlineData(190f, 10f, 20f)]     // x beyond 90: a different triple, the same rotation
    [InlineData(90f, 30f, 40f)]      // gimbal lock
    [InlineData(270f, 30f, 40f)]
    public void ToEuler_always_gives_the_same_rotation(float x, float y, float z)
    {
        Quaternion q = MathUtil.Euler(new Vector3(x, y, z));
        Vector3 back = MathUtil.ToEuler(q);
        Assert.True(MathUtil.Approximately(q, MathUtil.Euler(back), 1e-5f), $"{back} is not the same rotation");
        Assert.All(new[] { back.X, back.Y, back.Z }, a => Assert.InRange(a, 0f, 359.9999f));
    }

    [Fact]
    public void ToEuler_accepts_a_rotation_that_is_not_quite_unit_length()
    {
        Quaternion q = MathUtil.Euler(new Vector3(20f, 40f, 60f)) * 1.001f;
        Near(new Vector3(20f, 40f, 60f), MathUtil.ToEuler(q), 1e-2f);
    }

    [Fact]
    public void SafeNormalize_gives_zero_for_vectors_without_a_direction()
    {
        Assert.Equal(Vector3.Zero, MathUtil.SafeNormalize(Vector3.Zero));
        Assert.Equal(Vector3.Zero, MathUtil.SafeNormalize(new Vector3(0.00001f, 0f, 0f)));
        Assert.Equal(Vector3.Zero, MathUtil.SafeNormalize(new Vector3(1e-6f, 1e-6f, 1e-6f)));
        Near(Vector3.UnitX, MathUtil.SafeNormalize(new Vector3(0.00002f, 0f, 0f)), 1e-6f);
        Near(new Vector3(0.6f, 0f, -0.8f), MathUtil.SafeNormalize(new Vector3(3f, 0f, -4f)), 1e-6f);
        Assert.Equal(Vector3.Zero, MathUtil.SafeNormalize(new Vector3(0.5f, 0f, 0f), epsilon: 1f));
    }

    [Theory]
    [InlineData(1f, 1f, true)]
    [InlineData(0f, 1e-8f, true)]
    [InlineData(1000f, 1000.0005f, true)]
    [InlineData(1f, 1.001f, false)]
    [InlineData(0f, 0.001f, false)]
    public void Approximately_compares_relative_to_size(float a, float b, bool expected)
    {
        Assert.Equal(expected, MathUtil.Approximately(a, b));
    }

    [Fact]
    public void Degree_conversions_are_inverse()
    {
        Assert.Equal(MathF.PI, 180f * MathUtil.Deg2Rad, 6);
        Assert.Equal(90f, MathF.PI / 2f * MathUtil.Rad2Deg, 4);
        Assert.Equal(0f, MathUtil.WrapDegrees(360f));
        Assert.Equal(270f, MathUtil.WrapDegrees(-90f));
        Assert.Equal(0f, MathUtil.WrapDegrees(-1e-8f));
    }

    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 1f, 0f)]     // a quarter turn in the plane
    [InlineData(1f, 0f, 0f, 3f, 4f, 12f)]    // out of the plane
    [InlineData(1f, 0f, 0f, -2f, 0f, 0f)]    // opposite: half a turn
    [InlineData(0f, 0f, 1f, 0f, 0f, -1f)]    // opposite along z
    [InlineData(0.6f, 0.8f, 0f, 0.6f, 0.8f, 0f)] // the same direction
    public void FromToRotation_carries_the_first_direction_onto_the_second(float ax, float ay, float az, float bx, float by, float bz)
    {
        var from = new Vector3(ax, ay, az);
        var to = new Vector3(bx, by, bz);
        var turned = Vector3.Transform(Vector3.Normalize(from), MathUtil.FromToRotation(from, to));
        Near(Vector3.Normalize(to), turned, 1e-5f);
    }

    [Fact]
    public void FromToRotation_keeps_a_turn_between_flat_directions_in_their_plane()
    {
        // Half a turn from +x to -x is about z, so +y goes to -y and z stays put.
        var half = MathUtil.FromToRotation(Vector3.UnitX, -Vector3.UnitX);
        Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitY, half), 1e-5f);
        Assert.Equal(Quaternion.Identity, MathUtil.FromToRotation(Vector3.Zero, Vector3.UnitY));
    }
}
