using Vorn.Engine.Desktop.Tests;

namespace Vorn.App.Tests;

/// <summary>The app in a window on a virtual display, judged by its screenshot; and with no display at all.</summary>
public sealed class WindowTests : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("vorn-window-").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    private static bool Near((byte R, byte G, byte B) pixel, (int R, int G, int B) colour, int tolerance) =>
        Math.Abs(pixel.R - colour.R) <= tolerance && Math.Abs(pixel.G - colour.G) <= tolerance && Math.Abs(pixel.B - colour.B) <= tolerance;

    [XvfbFact]
    public void A_cold_start_in_a_window_shows_the_title_the_script_wrote()
    {
        string package = BuiltContent.CopyPackage(Path.Combine(_temp, "package"));
        string shot = Path.Combine(_temp, "lua.png");
        using VirtualDisplay display = VirtualDisplay.Start();

        AppProcess.Result run = AppProcess.Run(display.Name, "--frames", "3600", "--until-scene", "Loading", "--screenshot", shot,
            "--data-dir", Path.Combine(_temp, "data"), "--package-dir", package, "--serve", BuiltContent.ServeFolder);

        Assert.True(run.Code == 0, $"exit {run.Code}\n{run.Out}\n{run.Err}");
        Assert.Contains("[info] UpdateComplete", run.Out);
        PngImage image = PngImage.Load(shot);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        // The scene's own background: this is the scripts' screen, not the update screen.
        Assert.True(Near(image[20, 360], (0x10, 0x26, 0x1C), 8), $"background {image[20, 360]}");
        // The title is empty in the scene; the script writes it in gold across the banner at the top.
        int gold = 0;
        for (int x = 280; x < 1000; x++)
        {
            for (int y = 720 - 130; y < 720 - 20; y++)
            {
                if (Near(image[x, y], (0xF6, 0xC9, 0x45), 40))
                    gold++;
            }
        }
        Assert.True(gold > 2000, $"only {gold} title pixels");
    }

    [Fact]
    public void With_no_display_the_window_run_fails_with_a_message_and_code_2()
    {
        AppProcess.Result run = AppProcess.Run(null, "--frames", "5", "--no-servers",
            "--data-dir", Path.Combine(_temp, "data"), "--package-dir", BuiltContent.CopyPackage(Path.Combine(_temp, "package")));

        Assert.Equal(2, run.Code);
        Assert.Contains("No display", run.Err);
    }
}
