using Vorn.DevServer.Content;
using Vorn.Engine.Logging;
using Vorn.Engine.Objects;
using Vorn.Engine.Platform;
using Vorn.Shell.Update;

namespace Vorn.Shell.Tests.Update;

public sealed class WebDownloaderTextTests : WebDownloaderTestsBase
{
    private const string Config = "{\"a\": \"b & c\"}";
    private readonly WebDownloader _downloader;
    private readonly List<string> _results = [];

    public WebDownloaderTextTests()
    {
        File.WriteAllText(Path.Combine(Served, "config.txt"), Config);
        _downloader = new GameObject("Downloader").AddComponent<WebDownloader>();
    }

    private string ConfigUri => BaseUrl + "/config.txt";

    private List<string> AttemptErrors(string uri) =>
        Engine.Captured.Messages(LogLevel.Error).Where(m => m.StartsWith($"Download {uri}, Error:", StringComparison.Ordinal)).ToList();

    [Fact]
    public void The_live_downloader_is_registered_until_destroyed()
    {
        Assert.Same(_downloader, WebDownloader.Get());
        EngineObject.DestroyImmediate(_downloader.GameObject);
        Assert.Null(WebDownloader.Get());
    }

    [Theory]
    [InlineData(0, FailureMode.ServerError, Config)]
    [InlineData(1, FailureMode.ServerError, Config)]
    [InlineData(2, FailureMode.Reset, Config)]
    [InlineData(3, FailureMode.ServerError, "error")]
    [InlineData(3, FailureMode.Reset, "error")]
    public void Each_failed_attempt_is_logged_and_the_callback_runs_once(int failures, FailureMode mode, string delivered)
    {
        Server.Faults.FailNext(failures, mode);

        _downloader.DownloadText(ConfigUri, _results.Add);
        StepUntil(() => _results.Count > 0);
        Engine.Step(3);

        Assert.Equal([delivered], _results);
        Assert.Equal(failures, AttemptErrors(ConfigUri).Count);
    }

    [Fact]
    public void An_attempt_past_the_time_limit_fails_and_the_next_one_is_sent_at_once()
    {
        _downloader.TryCount = 2;
        _downloader.TimeOut = 1;
        Server.Faults.Stall();

        _downloader.DownloadText(ConfigUri, _results.Add);
        StepUntil(() => AttemptErrors(ConfigUri).Count > 0);
        Server.Faults.Release();
        StepUntil(() => _results.Count > 0);

        Assert.Equal([$"Download {ConfigUri}, Error:Request timeout"], AttemptErrors(ConfigUri));
        Assert.Equal([Config], _results);
    }

    [Fact]
    public void A_file_download_replaces_the_file_under_the_data_folder_and_then_calls_back()
    {
        string data = Path.Combine(Root, "data");
        Application.Configure(new ApplicationSetup { PackagePath = Root, PersistentDataPath = data });
        try
        {
            string target = Path.Combine(data, "saved", "config.txt");
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllText(target, "an older and longer copy of the file");
            int calls = 0;

            _downloader.DownloadFile(ConfigUri, "saved/config.txt", () => calls++);
            StepUntil(() => calls > 0);

            Assert.Equal(Config, File.ReadAllText(target));
            Assert.Contains("File successfully downloaded and saved to " + target, Engine.Captured.Messages(LogLevel.Info));
            Assert.Equal(["config.txt"], Directory.GetFiles(Path.GetDirectoryName(target)!).Select(Path.GetFileName));
        }
        finally
        {
            Application.Configure(ApplicationSetup.Default());
        }
    }

    [Fact]
    public void A_failed_file_download_is_logged_and_leaves_the_old_file()
    {
        string data = Path.Combine(Root, "data");
        Application.Configure(new ApplicationSetup { PackagePath = Root, PersistentDataPath = data });
        try
        {
            string target = Path.Combine(data, "config.txt");
            Directory.CreateDirectory(data);
            File.WriteAllText(target, "old");
            int calls = 0;

            _downloader.DownloadFile(BaseUrl + "/missing.txt", "config.txt", () => calls++);
            StepUntil(() => Engine.Captured.Messages(LogLevel.Error).Count > 0);
            Engine.Step(3);

            Assert.Equal(["HTTP/1.1 404 Not Found"], Engine.Captured.Messages(LogLevel.Error));
            Assert.Equal("old", File.ReadAllText(target));
            Assert.Equal(0, calls);
            Assert.Equal(["config.txt"], Directory.GetFiles(data).Select(Path.GetFileName));
        }
        finally
        {
            Application.Configure(ApplicationSetup.Default());
        }
    }
}
