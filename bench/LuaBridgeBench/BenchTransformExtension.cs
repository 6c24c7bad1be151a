using System.Numerics;
using Vorn.Engine.Objects;

namespace Vorn.Bench.LuaBridge;

/// <summary>The exported setter the benchmark calls, shaped like the shell's transform helpers.</summary>
public static class BenchTransformExtension
{
    public static void SetLocalPosition(this Transform transform, float x, float y, float z) =>
        transform.LocalPosition = new Vector3(x, y, z);
}
