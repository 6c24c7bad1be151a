using System.Numerics;
using Vorn.Engine.Objects;

namespace Vorn.Shell.Core;

/// <summary>Setters the scripts call with plain numbers on a scene object; each ignores a missing or destroyed object.</summary>
public static class GameObjectExtension
{
    /// <summary>Sets the world position of the object's transform.</summary>
    public static void SetPosition(this GameObject? go, float x, float y, float z)
    {
        if (go == null || go.Transform == null)
            return;
        go.Transform.Position = new Vector3(x, y, z);
    }

    /// <summary>Sets the local position of the object's transform.</summary>
    public static void SetLocalPosition(this GameObject? go, float x, float y, float z)
    {
        if (go == null || go.Transform == null)
            return;
        go.Transform.LocalPosition = new Vector3(x, y, z);
    }

    /// <summary>Sets the local scale of the object's transform.</summary>
    public static void SetLocalScale(this GameObject? go, float x, float y, float z)
    {
        if (go == null || go.Transform == null)
            return;
        go.Transform.LocalScale = new Vector3(x, y, z);
    }
}
