using System.Net.Sockets;
using System.Text;
using Vorn.DevServer.Content;

namespace Vorn.DevServer.Tests;

/// <summary>A content server on an ephemeral port over a fresh temporary root, and a client for it.</summary>
public abstract class ServerTestBase : IAsyncLifetime
{
    protected ServerTestBase()
    {
        Root = Directory.CreateTempSubdirectory("devserver-").FullName;
    }

    /// <summary>The served root; deleted after the test.</summary>
    protected string Root { get; }

    protected ContentServer Server { get; private set; } = null!;

    protected HttpClient Client { get; private set; } = null!;

    /// <summary>Options for the server; tests override single values.</summary>
    protected virtual ContentServerOptions Options => new() { Root = Root };

    public async Task InitializeAsync()
    {
        Server = await ContentServer.StartAsync(Options);
        Client = new HttpClient { BaseAddress = Server.BaseAddress };
    }

    public async Task DisposeAsync()
    {
        Client.Dispose();
        await Server.DisposeAsync();
        Directory.Delete(Root, recursive: true);
    }

    /// <summary>Sends <paramref name="target"/> exactly as written, past any client-side URL clean-up, and
    /// returns the status code and the whole response text.</summary>
    protected async Task<(int Status, string Response)> RawGetAsync(string target)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(Server.BaseAddress.Host, Server.BaseAddress.Port);
        await using var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: localhost\r\nConnection: close\r\n\r\n"));
        string response = await new StreamReader(stream, Encoding.Latin1).ReadToEndAsync();
        return (int.Parse(response.Split(' ')[1]), response);
    }
}
