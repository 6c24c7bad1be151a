using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vorn.Engine.Tests.Networking;

/// <summary>
/// A tiny HTTP/1.1 server on a loopback port: one request per connection, answered by the test's own code
/// writing raw bytes, so a test can stall, cut a body short or send exactly the headers it wants.
/// </summary>
internal sealed class RawHttpServer : IDisposable
{
    public delegate Task Responder(RawHttpRequest request, Stream response, CancellationToken stopping);

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Responder _respond;

    public RawHttpServer(Responder respond)
    {
        _respond = respond;
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = AcceptAsync();
    }

    public int Port { get; }

    public string Url => $"http://127.0.0.1:{Port}/";

    /// <summary>Requests read so far, in arrival order.</summary>
    public List<RawHttpRequest> Requests { get; } = [];

    private async Task AcceptAsync()
    {
        try
        {
            while (true)
            {
                TcpClient client = await _listener.AcceptTcpClientAsync(_stop.Token);
                _ = ServeAsync(client);
            }
        }
        catch (Exception) when (_stop.IsCancellationRequested)
        {
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                NetworkStream stream = client.GetStream();
                RawHttpRequest request = await RawHttpRequest.ReadAsync(stream, _stop.Token);
                lock (Requests)
                    Requests.Add(request);
                await _respond(request, stream, _stop.Token);
            }
            catch (Exception)
            {
                // The client went away (an aborted or timed-out request) or the server is stopping; the test
                // judges the request from the client's side.
            }
        }
    }

    /// <summary>Writes a status line and headers; Content-Length only when given among the headers.</summary>
    public static async Task WriteHeadAsync(Stream stream, int status, string reason, params (string Name, string Value)[] headers)
    {
        var head = new StringBuilder($"HTTP/1.1 {status} {reason}\r\nConnection: close\r\n");
        foreach ((string name, string value) in headers)
            head.Append(name).Append(": ").Append(value).Append("\r\n");
        head.Append("\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()));
        await stream.FlushAsync();
    }

    /// <summary>A whole response with a body.</summary>
    public static async Task WriteAsync(Stream stream, int status, string reason, byte[] body, params (string Name, string Value)[] headers)
    {
        await WriteHeadAsync(stream, status, reason, [("Content-Length", body.Length.ToString()), .. headers]);
        await stream.WriteAsync(body);
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
