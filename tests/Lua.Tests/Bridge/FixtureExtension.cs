using Vorn.Engine.Objects;

namespace Vorn.Lua.Tests.Bridge;

public static class FixtureExtension
{
    public static int Twice(this Fixtures.Counter counter, int n) => counter.Count + n * 2;

    public static void SetPosition(this GameObject gameObject, float x, float y, float z) =>
        gameObject.Transform.LocalPosition = new System.Numerics.Vector3(x, y, z);

    public static bool IsNull(this EngineObject? obj) => obj == null;
}
