using System.Numerics;
using Vorn.Engine.Objects;

namespace Vorn.Shell.Core;

/// <summary>Setters the scripts call with plain numbers on a transform; each ignores a missing or destroyed transform.</summary>
public static class TransformExtension
{
    /// <summary>Sets the world position.</summary>
    public static void SetPosition(this Transform? trans, float x, float y, float z)
    {
        if (trans == null)
            return;
        trans.Position = new Vector3(x, y, z);
    }

    /// <summary>Sets the local position.</summary>
    public static void SetLocalPosition(this Transform? trans, float x, float y, float z)
    {
        if (trans == null)
            return;
        trans.LocalPosition = new Vector3(x, y, z);
    }

    /// <summary>Sets the local scale.</summary>
    public static void SetLocalScale(this Transform? trans, float x, float y, float z)
    {
        if (trans == null)
            return;
        trans.LocalScale = new Vector3(x, y, z);
    }

    /// <summary>Sets the local rotation from Euler angles in degrees.</summary>
    public static void SetLocalEulerAngles(this Transform? trans, float x, float y, float z)
    {
        if (trans == null)
            return;
        trans.LocalEulerAngles = new Vector3(x, y, z);
    }
}
