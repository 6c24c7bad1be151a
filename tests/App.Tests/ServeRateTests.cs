namespace Vorn.App.Tests;

/// <summary>
/// --serve-rate reaches the embedded content server: a paced first start still downloads the whole update, and
/// without the option the files go unpaced.
/// </summary>
public sealed class ServeRateTests : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("vorn-serve-rate-").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    [Theory]
    // Fast enough to keep the test short, slow enough that the update's 14 MB are paced.
    [InlineData("--serve-rate 40000000", "[content server] Sending files at 40000000 bytes a second")]
    [InlineData("", null)]
    public void A_first_start_downloads_the_update_at_the_rate_given(string options, string? paced)
    {
        string[] args =
        [
            "--headless", "--frames", "3600", "--until-scene", "Loading",
            "--data-dir", Path.Combine(_temp, "data"), "--package-dir", BuiltContent.CopyPackage(Path.Combine(_temp, "package")),
            "--serve", BuiltContent.ServeFolder, .. options.Split(' ', StringSplitOptions.RemoveEmptyEntries),
        ];

        AppProcess.Result run = AppProcess.Run(display: null, args);

        Assert.True(run.Code == 0, $"exit {run.Code}\n{run.Out}\n{run.Err}");
        if (paced is null)
            Assert.DoesNotContain("Sending files at", run.Out);
        else
            Assert.Contains(paced, run.Out);
        ReplaySession.AssertInOrder(run.Out, "[info] StartUpdateRes", "[info] CheckMd5", "[info] UpdateComplete", "Lua main: screen ready, script v1.0.0.1");
    }
}
