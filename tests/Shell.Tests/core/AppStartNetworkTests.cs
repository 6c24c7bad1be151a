using System.Collections.Concurrent;
using Vorn.DevServer.Content;
using Vorn.Lua;
using Vorn.Shell.Core;
using Vorn.Shell.Lua;
using Vorn.Shell.Core.Startup;
using Vorn.Shell.Sdk;

namespace Vorn.Shell.Tests.Core;

/// <summary>The domain test and the avatar upload against three local content servers.</summary>
public sealed class AppStartNetworkTests : IAsyncLifetime
{
    private const string ServerError = "HTTP/1.1 500 Internal Server Error";

    private readonly AppStartHarness _h = new();
    private readonly ContentServer[] _servers = new ContentServer[3];
    private readonly ConcurrentQueue<string> _requests = new();
    private AppStart _app = null!;

    public async Task InitializeAsync()
    {
        for (int i = 0; i < _servers.Length; i++)
        {
            string root = Path.Combine(_h.Package.Root, "server" + i);
            Directory.CreateDirectory(root);
            _servers[i] = await ContentServer.StartAsync(new ContentServerOptions { Root = root, RequestLog = _requests.Enqueue });
        }
        ShellSettings.AvatarUploadHost = Domain(0);
        _app = _h.Create();
        _h.Engine.Step();
    }

    public async Task DisposeAsync()
    {
        ShellSettings.AvatarUploadHost = ShellSettings.DefaultContentHost;
        foreach (ContentServer server in _servers)
            await server.DisposeAsync();
        _h.Dispose();
    }

    private string Domain(int server) => _servers[server].BaseAddress.ToString().TrimEnd('/');

    private List<string> Domains(params int[] servers) => servers.Select(Domain).ToList();

    private IEnumerable<(string, string)> DomainMessages => _h.Hook.Where(m => m.Name == "GetDomain");

    private int Answered(string path) => _requests.Count(r => r.StartsWith("GET " + path + " ", StringComparison.Ordinal));

    [Fact]
    public void TheFirstDomainToAnswerIsReportedOnceAndLateAnswersChangeNothing()
    {
        _servers[0].Faults.Stall();
        _servers[2].Faults.Stall();
        _servers[2].Faults.FailNext(1);

        _app.GetBestDomain(Domains(0, 1, 2));
        _h.StepUntil(() => DomainMessages.Any());
        _servers[0].Faults.Release();
        _servers[2].Faults.Release();
        // The late failure is logged, so its arrival is visible; the late success is waited for at the server.
        _h.StepUntil(() => _h.Errors.Count == 1 && Answered("/test/ping") == 3);
        _h.Engine.Step(frames: 20);

        Assert.Equal([("GetDomain", "2")], DomainMessages);
        Assert.Equal([ServerError], _h.Errors);
    }

    [Fact]
    public void WhenEveryDomainFailsNetErrorComesOnceAfterTheLastFailure()
    {
        foreach (ContentServer server in _servers)
            server.Faults.FailNext(1);
        _servers[1].Faults.FailNext(1, FailureMode.Reset);

        _app.GetBestDomain(Domains(0, 1, 2));
        _h.StepUntil(() => _h.Errors.Count == 3);
        _h.Engine.Step(frames: 5);

        Assert.Equal([("GetDomain", "NetError")], DomainMessages);
        // Back at zero: a second all-failing test needs all of its own failures again.
        _servers[0].Faults.FailNext(1);
        _servers[1].Faults.FailNext(1);
        _app.GetBestDomain(Domains(0, 1, 2));
        _h.StepUntil(() => _h.Errors.Count == 5 && Answered("/test/ping") == 6);
        _h.Engine.Step(frames: 5);
        Assert.Equal([("GetDomain", "NetError"), ("GetDomain", "3")], DomainMessages);
    }

    [Fact]
    public void FailuresOfAnEarlierTestDoNotCountInTheNext()
    {
        _servers[0].Faults.FailNext(1);
        _app.GetBestDomain(Domains(0, 1));
        _h.StepUntil(() => DomainMessages.Any() && _h.Errors.Count == 1);

        _servers[0].Faults.FailNext(1);
        _servers[1].Faults.FailNext(1);
        _app.GetBestDomain(Domains(0, 1, 2));
        _h.StepUntil(() => DomainMessages.Count() == 2 && _h.Errors.Count == 3);
        _h.Engine.Step(frames: 5);

        Assert.Equal([("GetDomain", "2"), ("GetDomain", "3")], DomainMessages);
    }

    [Fact]
    public void AnAnswerToAnEarlierTestIsNotTakenForTheLatestOne()
    {
        _servers[0].Faults.Stall();
        _servers[0].Faults.FailNext(1);
        _app.GetBestDomain(Domains(0, 1));
        _h.StepUntil(() => DomainMessages.Any());

        _servers[2].Faults.FailNext(1);
        _app.GetBestDomain(Domains(2, 1));
        _h.StepUntil(() => DomainMessages.Count() == 2 && _h.Errors.Count == 1);
        _servers[0].Faults.Release();
        _h.StepUntil(() => _h.Errors.Count == 2);
        _h.Engine.Step(frames: 5);

        // The stale failure is logged but makes no "NetError" of the latest test's single failure.
        Assert.Equal([("GetDomain", "2"), ("GetDomain", "2")], DomainMessages);
    }

    [Fact]
    public void AScriptPassesItsDomainsAsALuaTable()
    {
        _servers[0].Faults.FailNext(1);
        LuaEnv lua = LuaEnvSingleton.singleton.m_luaEnv;
        lua.SetGlobal("subject", _app);
        try
        {
            lua.DoString($"subject:GetBestDomain({{ '{Domain(0)}', '{Domain(1)}' }})", "=test");
        }
        finally
        {
            lua.DoString("subject = nil");
        }
        _h.StepUntil(() => DomainMessages.Any() && _h.Errors.Count == 1);

        Assert.Equal([("GetDomain", "2")], DomainMessages);
    }

    [Fact]
    public void AnEmptyDomainListStartsNothing()
    {
        _app.GetBestDomain([]);
        _h.Engine.Step(frames: 5);

        Assert.Empty(_h.Hook);
        Assert.Empty(_requests);
    }

    [Fact]
    public void TheAvatarIsStoredUnderRegionSidAndPidAndSuccessIsReported()
    {
        SDKPlugin.setRegion(2);
        SDKPlugin.doLogin("s7", "p9", "u1");
        byte[] picture = [0x89, (byte)'P', (byte)'N', (byte)'G', 0, 255, 13, 10, 42];
        string file = Path.Combine(_h.Package.Root, "avatar.png");
        File.WriteAllBytes(file, picture);
        var results = new List<string>();
        _app.onUploadAvatarResultCallback.Add(results.Add);

        _app.UploadAvatar(file);
        _h.StepUntil(() => results.Count > 0);

        Assert.Equal(["success"], results);
        Assert.Contains("Upload complete!", _h.Infos);
        Assert.Equal(picture, File.ReadAllBytes(Path.Combine(_servers[0].UploadsFolder, "2_s7_p9.png")));
    }

    [Fact]
    public void AFailedUploadReportsTheRequestsErrorText()
    {
        _servers[0].Faults.FailNext(1);
        string file = Path.Combine(_h.Package.Root, "avatar.png");
        File.WriteAllBytes(file, [1, 2, 3]);
        var results = new List<string>();
        _app.onUploadAvatarResultCallback.Add(results.Add);

        _app.SendMessage("UploadAvatar", file);
        _h.StepUntil(() => results.Count > 0);

        Assert.Equal([ServerError], results);
        Assert.Equal([ServerError], _h.Errors);
        Assert.DoesNotContain("Upload complete!", _h.Infos);
    }

    [Fact]
    public void APictureThatCannotBeReadIsReportedAsAFailedUpload()
    {
        string file = Path.Combine(_h.Package.Root, "locked.png");
        File.WriteAllBytes(file, [1, 2, 3]);
        var results = new List<string>();
        _app.onUploadAvatarResultCallback.Add(results.Add);

        // Held open for exclusive use, so reading it fails the way a damaged or locked picture would.
        using (new FileStream(file, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            _app.UploadAvatar(file);
            _h.StepUntil(() => results.Count > 0);
        }

        string error = Assert.Single(results);
        Assert.Equal([error], _h.Errors);
        Assert.Empty(_requests);
    }

    [Theory]
    [InlineData("")]
    [InlineData("no-such-picture.png")]
    public void AnEmptyOrMissingFileIsIgnoredWithoutAReport(string name)
    {
        var results = new List<string>();
        _app.onUploadAvatarResultCallback.Add(results.Add);

        _app.UploadAvatar(name.Length == 0 ? "" : Path.Combine(_h.Package.Root, name));
        _h.Engine.Step(frames: 5);

        Assert.Empty(results);
        Assert.Empty(_requests);
        Assert.Empty(_h.Errors);
    }
}
