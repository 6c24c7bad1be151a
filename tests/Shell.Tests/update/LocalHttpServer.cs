using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vorn.Shell.Tests.Update;

/// <summary>Serves fixed texts by path on 127.0.0.1 at a free port; any other path answers 404.</summary>
public sealed class LocalHttpServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Dictionary<string, string> _texts;
    private readonly Task _serving;

    public LocalHttpServer(Dictionary<string, string> texts)
    {
        _texts = texts;
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        BaseUrl = "http://127.0.0.1:" + port;
        _listener.Prefixes.Add(BaseUrl + "/");
        _listener.Start();
        _serving = Task.Run(Serve);
    }

    /// <summary>"http://127.0.0.1:{port}", without a final "/".</summary>
    public string BaseUrl { get; }

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException)
            {
                return;
            }
            using HttpListenerResponse response = context.Response;
            if (_texts.TryGetValue(context.Request.Url!.AbsolutePath, out string? text))
            {
                byte[] body = Encoding.UTF8.GetBytes(text);
                response.ContentLength64 = body.Length;
                await response.OutputStream.WriteAsync(body);
            }
            else
            {
                response.StatusCode = 404;
            }
        }
    }

    public void Dispose()
    {
        _listener.Stop();
        _listener.Close();
        _serving.Wait();
    }
}
