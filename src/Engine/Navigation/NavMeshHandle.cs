using System.Runtime.InteropServices;

namespace Vorn.Engine.Navigation;

/// <summary>A nav mesh of the shim; freed when released or collected, so a thrown-away engine leaks none.</summary>
internal sealed class NavMeshHandle : SafeHandle
{
    public NavMeshHandle(nint mesh)
        : base(0, ownsHandle: true)
    {
        SetHandle(mesh);
    }

    public override bool IsInvalid => handle == 0;

    protected override bool ReleaseHandle()
    {
        NavNative.MeshDestroy(handle);
        return true;
    }
}
