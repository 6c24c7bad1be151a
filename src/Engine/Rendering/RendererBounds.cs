using System.Numerics;
using Vorn.Engine.Math;

namespace Vorn.Engine.Rendering;

/// <summary>Turns a local box into the world box that encloses it.</summary>
internal static class RendererBounds
{
    public static Bounds ToWorld(Bounds local, Matrix4x4 localToWorld)
    {
        Vector3 center = Vector3.Transform(local.Center, localToWorld);
        Vector3 e = local.Extents;
        // Each world axis's half-extent is the sum of the absolute projections of the local half-axes.
        var ax = new Vector3(localToWorld.M11, localToWorld.M12, localToWorld.M13) * e.X;
        var ay = new Vector3(localToWorld.M21, localToWorld.M22, localToWorld.M23) * e.Y;
        var az = new Vector3(localToWorld.M31, localToWorld.M32, localToWorld.M33) * e.Z;
        Vector3 extents = Vector3.Abs(ax) + Vector3.Abs(ay) + Vector3.Abs(az);
        return new Bounds(center, extents * 2f);
    }
}
