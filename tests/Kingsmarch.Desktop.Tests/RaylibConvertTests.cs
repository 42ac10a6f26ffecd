/*
 * Checks the conversion of a matrix to raylib's layout against the same result worked out with
 * System.Numerics, for seeded random matrices.
 */
using System.Numerics;
using Kingsmarch.Desktop.Rendering;

namespace Kingsmarch.Desktop.Tests;

public sealed class RaylibConvertTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    public void The_written_matrix_is_the_mirrored_transpose_raylib_expects(int seed)
    {
        var random = new Random(seed);
        // From -10 up to 10, so that swapped cells or a lost sign show.
        float R() => (float)(random.NextDouble() * 20.0 - 10.0);
        var m = new Matrix4x4(R(), R(), R(), R(), R(), R(), R(), R(), R(), R(), R(), R(), R(), R(), R(), R());
        Matrix4x4 written = default;

        RaylibConvert.WriteRaylib(in m, ref written);

        Assert.Equal(Matrix4x4.Transpose(m * RaylibConvert.Mirror), written);
        Assert.Equal(written, RaylibConvert.ToRaylib(m));
    }
}
