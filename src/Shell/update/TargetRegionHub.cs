using Vorn.Engine.Logging;
using Vorn.Engine.Objects;
using Vorn.Shell.Sdk;

namespace Vorn.Shell.Update;

/// <summary>
/// Gives the SDK bridge a region in scenes that do not pass through the update scene: on creation, if the
/// bridge's region is still <see cref="TargetRegion.None"/>, it is set to <see cref="Region"/>.
/// </summary>
public class TargetRegionHub : Behaviour
{
    /// <summary>The region handed to the SDK bridge.</summary>
    public TargetRegion Region = TargetRegion.Mirvane;

    protected override void Awake()
    {
        if (SDKPlugin.Region != (int)TargetRegion.None)
            return;
        Log.Info("TargetRegion:" + Region);
        SDKPlugin.setRegion((int)Region);
    }
}
