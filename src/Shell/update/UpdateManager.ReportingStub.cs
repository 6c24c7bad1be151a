namespace Vorn.Shell.Update;

// Stand-ins for the update manager members the reporter reads, so this branch builds on its own. The full
// update manager defines all four; delete this file when merging it.
public partial class UpdateManager
{
    /// <summary>The live manager, or null.</summary>
    public static UpdateManager? Get() => null;

    /// <summary>Use the development servers of the studio network.</summary>
    public bool IsIntranet;

    /// <summary>Which servers to use.</summary>
    public TargetRegion Region = TargetRegion.Mirvane;

    /// <summary>The last failure's message; "" when there is none.</summary>
    public string Error { get; set; } = "";
}
