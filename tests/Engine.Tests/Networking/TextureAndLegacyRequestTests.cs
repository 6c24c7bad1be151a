using System.Buffers.Binary;
using System.Collections;
using Vorn.Engine.Networking;
using Vorn.Engine.Objects;

namespace Vorn.Engine.Tests.Networking;

/// <summary>The texture download handler and the legacy request, against a real server on loopback.</summary>
public sealed class TextureAndLegacyRequestTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly RawHttpServer _server;

    public TextureAndLegacyRequestTests() =>
        _server = new RawHttpServer((request, stream, _) => request.Method == "POST"
            ? RawHttpServer.WriteAsync(stream, 200, "OK", request.Body)
            : request.Target.Contains("png", StringComparison.Ordinal)
            ? RawHttpServer.WriteAsync(stream, 200, "OK", Png(48, 32), ("Content-Type", "image/png"))
            : request.Target.Contains("missing", StringComparison.Ordinal)
                ? RawHttpServer.WriteAsync(stream, 404, "Not Found", "gone"u8.ToArray())
                : RawHttpServer.WriteAsync(stream, 200, "OK", "plain text"u8.ToArray()));

    public void Dispose()
    {
        _server.Dispose();
        _engine.Dispose();
    }

    // A PNG signature and IHDR chunk, the rest of the picture left out: the handler reads only the size.
    private static byte[] Png(int width, int height)
    {
        byte[] png = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(png, 0);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(8), 13);
        "IHDR"u8.CopyTo(png.AsSpan(12));
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        return png;
    }

    [Fact]
    public void A_texture_handler_gives_the_pictures_size_and_bytes_once_complete()
    {
        using var request = new WebRequest(_server.Url + "avatar.png") { DownloadHandler = new DownloadHandlerTexture(true) };
        WebRequestOperation op = request.Send();
        Assert.Null(DownloadHandlerTexture.GetContent(request));
        WebRequestTests.StepUntil(_engine, () => op.IsDone);

        var texture = DownloadHandlerTexture.GetContent(request);
        Assert.NotNull(texture);
        Assert.Equal((48, 32), (texture.Width, texture.Height));
        Assert.Equal(Png(48, 32), texture.PngBytes);
    }

    [Fact]
    public void A_texture_request_is_a_get_with_a_texture_handler()
    {
        using WebRequest request = WebRequestTexture.GetTexture(_server.Url + "b.png", nonReadable: true);
        request.SendAndWait();
        Assert.Equal(WebRequest.MethodGet, request.Method);
        Assert.Equal(48, DownloadHandlerTexture.GetContent(request)!.Width);
    }

    [Fact]
    public void A_body_that_is_no_picture_gives_no_texture()
    {
        using var request = new WebRequest(_server.Url + "note.txt") { DownloadHandler = new DownloadHandlerTexture() };
        request.SendAndWait();
        Assert.Null(DownloadHandlerTexture.GetContent(request));
        Assert.Equal("plain text"u8.ToArray(), request.Data);
    }

    [Fact]
    public void A_routine_yields_the_legacy_request_and_reads_text_picture_and_errors()
    {
        var results = new List<string>();
        var host = new GameObject("host").AddComponent<Host>();
        host.StartCoroutine(Fetch(results));
        WebRequestTests.StepUntil(_engine, () => results.Count == 3);

        Assert.Equal(["text:plain text", "png:48x32", "error:HTTP/1.1 404 Not Found"], results);
    }

    private IEnumerator Fetch(List<string> results)
    {
        using (var www = new WWW(_server.Url + "note.txt"))
        {
            Assert.False(www.IsDone);
            yield return www;
            results.Add("text:" + www.Text);
        }
        using (var www = new WWW(_server.Url + "a.png"))
        {
            yield return www;
            results.Add($"png:{www.Texture!.Width}x{www.Texture.Height}");
        }
        using (var www = new WWW(_server.Url + "missing"))
        {
            yield return www;
            results.Add("error:" + www.Error);
        }
    }

    [Fact]
    public void A_legacy_form_post_sends_its_fields()
    {
        var form = new WWWForm();
        form.AddField("name", "hero");
        form.AddField("level", 7);
        form.AddBinaryData("avatar", [1, 2, 3], "a.png", "image/png");
        using var www = new WWW(_server.Url + "upload", form);
        WebRequestTests.StepUntil(_engine, () => www.IsDone);

        string body = www.Text;
        Assert.Null(www.Error);
        Assert.Contains("name=name", body.Replace("\"", "", StringComparison.Ordinal), StringComparison.Ordinal);
        Assert.Contains("hero", body, StringComparison.Ordinal);
        Assert.Contains("level", body, StringComparison.Ordinal);
        Assert.Contains("filename=a.png", body.Replace("\"", "", StringComparison.Ordinal), StringComparison.Ordinal);
    }

    private sealed class Host : Behaviour
    {
    }
}
