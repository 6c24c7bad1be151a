namespace Vorn.Engine.Desktop.Tests;

public sealed class DrawOrderWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vorn-order-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [XvfbTheory]
    [InlineData(1)]
    [InlineData(3)]
    public void Overlapping_sprites_show_layer_over_order_over_depth(int frames)
    {
        Probe.RunWindowed("--out", _dir, "--scene", "order", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture));

        ShotRegions.AssertSolid(_dir);
    }
}
