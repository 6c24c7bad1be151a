using Vorn.DevServer.Content;

namespace Vorn.Shell.Tests.Update;

/// <summary>A fresh engine and a content server on an ephemeral loopback port over a temporary root.</summary>
public abstract class WebDownloaderTestsBase : IDisposable
{
    protected WebDownloaderTestsBase()
    {
        Engine = new TestEngine();
        Root = Directory.CreateTempSubdirectory("shell-download-").FullName;
        Served = Directory.CreateDirectory(Path.Combine(Root, "served")).FullName;
        Server = ContentServer.StartAsync(new ContentServerOptions { Root = Served }).GetAwaiter().GetResult();
    }

    protected TestEngine Engine { get; }

    /// <summary>Temporary folder of the test; deleted afterwards.</summary>
    protected string Root { get; }

    /// <summary>The folder the server serves by path.</summary>
    protected string Served { get; }

    protected ContentServer Server { get; }

    /// <summary>The server's address without a final "/".</summary>
    protected string BaseUrl => Server.BaseAddress.ToString().TrimEnd('/');

    /// <summary>
    /// Steps frames of <paramref name="delta"/> seconds, giving the network a moment between them, until
    /// <paramref name="done"/> holds; fails the test when it never does.
    /// </summary>
    protected void StepUntil(Func<bool> done, double delta = 0.1, int maxFrames = 4000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            Engine.Step(1, delta);
            if (done())
                return;
            Thread.Sleep(5);
        }
        Assert.Fail("The condition was not reached.");
    }

    public virtual void Dispose()
    {
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Engine.Dispose();
        Directory.Delete(Root, recursive: true);
        GC.SuppressFinalize(this);
    }
}
