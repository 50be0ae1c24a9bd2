using System.Numerics;

namespace Orbitfall.Engine;

/// <summary>
/// Floats compared to the bit: a value kept from before and worked out again the same way has the same bits, where ==
/// would take −0 for 0 and never find a NaN equal to itself. For keeping a result while its inputs stay the same, and
/// for leaving a pose unwritten that would not change.
/// </summary>
public static class FloatBits
{
    public static bool Same(float a, float b) => BitConverter.SingleToUInt32Bits(a) == BitConverter.SingleToUInt32Bits(b);

    public static bool Same(Vector3 a, Vector3 b) => Same(a.X, b.X) && Same(a.Y, b.Y) && Same(a.Z, b.Z);
}
