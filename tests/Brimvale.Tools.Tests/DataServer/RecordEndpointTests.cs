/*
 * Tests the record endpoint over HTTP: an upload goes to /record as a multipart form and is
 * fetched back by name. xUnit makes one DataServerHost for the class and hands it to each test, so
 * the tests share one record folder. The exact folder listing in the first test therefore also
 * relies on the other tests leaving no file behind. Upload builds the form by hand, so names with
 * path parts reach the server as written.
 */
using System.Net;
using System.Net.Http.Headers;
using Newtonsoft.Json.Linq;

namespace Brimvale.Tools.Tests.DataServer;

public sealed class RecordEndpointTests(DataServerHost server) : IClassFixture<DataServerHost>
{
    [Fact]
    public async Task Uploaded_record_comes_back_byte_for_byte_and_a_new_upload_replaces_it()
    {
        // Holds 0, 255 and a CR LF pair, so handling the data as text or converting line ends
        // would change it.
        byte[] first = [0, 1, 2, 255, 0, 13, 10];
        // Shorter than the first upload, so bytes left over from the old record would show in the
        // comparison.
        byte[] second = [9, 8, 7];

        HttpResponseMessage answer = await Upload("save-1.dat", first);
        await Upload("save-1.dat", second);

        JObject envelope = JObject.Parse(await answer.Content.ReadAsStringAsync());
        // The answer belongs to the first upload, so the size is 7 although the stored record has
        // 3 bytes by now.
        Assert.Equal(0, (int)envelope["code"]!);
        Assert.Equal("save-1.dat", (string?)envelope["data"]!["name"]);
        Assert.Equal(first.Length, (int)envelope["data"]!["size"]!);
        Assert.Equal(second, await server.Client.GetByteArrayAsync("/record/save-1.dat"));
        Assert.Equal(["save-1.dat"], Directory.GetFiles(server.RecordFolder).Select(Path.GetFileName));
    }

    [Fact]
    public async Task Missing_record_is_404_with_its_name()
    {
        HttpResponseMessage answer = await server.Client.GetAsync("/record/never-uploaded");

        Assert.Equal(HttpStatusCode.NotFound, answer.StatusCode);
        Assert.Equal("No record named 'never-uploaded' was uploaded.", await answer.Content.ReadAsStringAsync());
    }

    [Theory]
    [InlineData("../escaped.dat")]
    [InlineData("sub/inner.dat")]
    [InlineData("..")]
    public async Task Names_that_leave_the_folder_are_refused(string name)
    {
        HttpResponseMessage answer = await Upload(name, [1, 2, 3]);

        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        Assert.Contains("is not a plain file name", await answer.Content.ReadAsStringAsync());
        // Both checks run for each name; the case ".." rests on the status and the message alone.
        Assert.False(File.Exists(Path.Combine(server.Folder, "escaped.dat")));
        Assert.False(Directory.Exists(Path.Combine(server.RecordFolder, "sub")));
    }

    [Fact]
    public async Task Form_without_the_file_field_or_not_a_form_is_refused()
    {
        using var wrongField = new MultipartFormDataContent { { new ByteArrayContent([1]), "other", "x.dat" } };
        HttpResponseMessage noField = await server.Client.PostAsync("/record", wrongField);
        // This content carries no multipart content type, so it is refused before any field could
        // be looked up.
        HttpResponseMessage notForm = await server.Client.PostAsync("/record", new ByteArrayContent([1]));

        Assert.Equal(HttpStatusCode.BadRequest, noField.StatusCode);
        Assert.Equal("The form has no file field \"file\".", await noField.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.BadRequest, notForm.StatusCode);
    }

    private Task<HttpResponseMessage> Upload(string name, byte[] data)
    {
        var file = new ByteArrayContent(data);
        file.Headers.ContentType = new MediaTypeHeaderValue("multipart/form-data");
        var form = new MultipartFormDataContent();
        // Set by hand: HttpClient would quote and encode the name itself.
        file.Headers.TryAddWithoutValidation("Content-Disposition", $"form-data; name=\"file\"; filename=\"{name}\"");
        // The disposition must be set before this call, because Add puts in a default one without
        // a file name when the part has none.
        form.Add(file);
        return server.Client.PostAsync("/record", form);
    }
}
