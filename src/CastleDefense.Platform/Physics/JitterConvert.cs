using System.Numerics;
using Jitter2.LinearMath;

namespace CastleDefense.Platform;

/// <summary>
/// The one place where the scene's System.Numerics types and the physics engine's types meet.
/// Both use the same axes and the same quaternion convention (x, y, z, w; Hamilton product),
/// so each conversion is a plain copy of components.
/// </summary>
internal static class JitterConvert
{
    public static JVector ToJitter(Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vector3 ToNumerics(in JVector v) => new(v.X, v.Y, v.Z);

    public static JQuaternion ToJitter(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quaternion ToNumerics(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>The axis-aligned box around a sphere.</summary>
    public static JBoundingBox BoxAround(Vector3 center, float radius)
    {
        var r = new Vector3(radius);
        return new JBoundingBox(ToJitter(center - r), ToJitter(center + r));
    }
}
