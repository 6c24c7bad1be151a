using System.Runtime.InteropServices;

namespace Vorn.Engine.Navigation;

/// <summary>A path corridor of the shim, owned by one agent; freed when released or collected.</summary>
internal sealed class NavAgentHandle : SafeHandle
{
    public NavAgentHandle()
        : base(0, ownsHandle: true)
    {
        SetHandle(NavNative.AgentCreate());
    }

    public override bool IsInvalid => handle == 0;

    protected override bool ReleaseHandle()
    {
        NavNative.AgentDestroy(handle);
        return true;
    }
}
