using System.Net;
using System.Net.Http.Headers;
using Vorn.DevServer.Content;

namespace Vorn.DevServer.Tests;

public sealed class UploadTests : ServerTestBase
{
    private const string UploadUrl = "/index.php/SLGAdmin/photo/upload";
    private static readonly byte[] Picture = [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3];

    protected override ContentServerOptions Options => new() { Root = Root, MaxUploadBytes = 1024 };

    [Theory]
    [InlineData("3_s42_p7.png", "3_s42_p7.png")]
    [InlineData("../../3_s42_p7.png", "3_s42_p7.png")]
    [InlineData("C:\\temp\\..\\1_a_b.png", "1_a_b.png")]
    [InlineData("1_a b_c;rm.png", "1_a_b_c_rm.png")]
    [InlineData("..png", "png")]
    public async Task The_avatar_is_stored_under_a_safe_name(string clientName, string stored)
    {
        using var response = await Client.PostAsync(UploadUrl, Form("avatar", clientName, Picture));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal([stored], Directory.GetFiles(Server.UploadsFolder).Select(Path.GetFileName));
        Assert.Equal(Picture, File.ReadAllBytes(Path.Combine(Server.UploadsFolder, stored)));
    }

    [Fact]
    public async Task A_new_upload_replaces_the_old_picture()
    {
        (await Client.PostAsync(UploadUrl, Form("avatar", "3_s_p.png", [1]))).EnsureSuccessStatusCode();
        (await Client.PostAsync(UploadUrl, Form("avatar", "3_s_p.png", Picture))).EnsureSuccessStatusCode();

        Assert.Equal(Picture, File.ReadAllBytes(Path.Combine(Server.UploadsFolder, "3_s_p.png")));
        Assert.Single(Directory.GetFiles(Server.UploadsFolder));
    }

    [Fact]
    public async Task A_form_without_the_avatar_field_is_refused()
    {
        using var response = await Client.PostAsync(UploadUrl, Form("picture", "3_s_p.png", Picture));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.False(Directory.Exists(Server.UploadsFolder));
    }

    [Fact]
    public async Task A_body_that_is_not_a_form_is_refused()
    {
        using var response = await Client.PostAsync(UploadUrl, new ByteArrayContent(Picture));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    [Fact]
    public async Task An_upload_over_the_cap_is_too_large()
    {
        using var response = await Client.PostAsync(UploadUrl, Form("avatar", "3_s_p.png", new byte[4096]));

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        Assert.False(Directory.Exists(Server.UploadsFolder));
    }

    private static MultipartFormDataContent Form(string field, string fileName, byte[] bytes)
    {
        var file = new ByteArrayContent(bytes);
        file.Headers.ContentType = new MediaTypeHeaderValue("image/png");
        return new MultipartFormDataContent { { file, field, fileName } };
    }
}
