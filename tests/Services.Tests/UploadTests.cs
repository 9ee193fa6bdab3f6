/*
 * Tests the upload endpoint by posting multipart forms of a chosen field name and size, then
 * reading the status and text. The development API is used to see what the service kept of the
 * last upload.
 */
using System.Net;
using System.Net.Http.Headers;

namespace Brintu.Services.Tests;

[Collection("service")]
public sealed class UploadTests(ServiceFixture fx) : ServiceTest(fx)
{
    async Task<(HttpStatusCode status, string text)> Upload(string field, int bytes)
    {
        using var form = new MultipartFormDataContent();
        // The bytes are only filler: size, field name and content type are all the tests set.
        var file = new ByteArrayContent(new byte[bytes]);
        file.Headers.ContentType = new MediaTypeHeaderValue("image/png");
        form.Add(file, field, "newProfile.png");
        using var res = await Fx.Http.PostAsync(Origin + "/upload", form);
        return (res.StatusCode, await res.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The limit is inclusive: 2 * 1024 * 1024 = 2097152 bytes pass and one more gets 413. The
    /// right size under another field name gets 400.
    /// </summary>
    [Theory]
    [InlineData("uploaded_image", 1000, HttpStatusCode.OK, "ok")]
    [InlineData("uploaded_image", 2 * 1024 * 1024, HttpStatusCode.OK, "ok")]
    [InlineData("uploaded_image", 2 * 1024 * 1024 + 1, HttpStatusCode.RequestEntityTooLarge, "larger than 2 MB")]
    [InlineData("picture", 1000, HttpStatusCode.BadRequest, "no uploaded_image")]
    public async Task The_sink_takes_one_uploaded_image_of_at_most_2_MB_without_authorisation(string field, int bytes, HttpStatusCode status, string text)
    {
        var (code, body) = await Upload(field, bytes);
        Assert.Equal(status, code);
        Assert.Contains(text, body, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_last_upload_is_kept_for_the_development_api()
    {
        // Tests of one collection run one after another, so no other test here can replace this
        // upload before it is read.
        await Upload("uploaded_image", 777);
        var last = await Fx.Http.GetByteArrayAsync(Origin + "/dev/uploads/last");
        Assert.Equal(777, last.Length);
        var list = await Fx.Http.GetStringAsync(Origin + "/dev/uploads");
        Assert.Contains("\"bytes\":777", list, StringComparison.Ordinal);
    }
}
