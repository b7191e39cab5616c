/*
 * Checks that faults set on the data server hit the requests they match and stop after their
 * count. Each test uses a path of its own, because the class fixture shares one server between
 * them.
 */
using System.Net;
using System.Net.Http.Headers;
using Brimvale.DevServer.Gateway;
using Brimvale.Services;

namespace Brimvale.Tools.Tests.DataServer;

public sealed class FaultTests(DataServerHost server) : IClassFixture<DataServerHost>
{
    [Fact]
    public async Task Error_status_fault_answers_the_matching_requests_it_counts()
    {
        server.Faults.Add(new GatewayFault { Path = "releases", Status = 503, Count = 1 });
        var form = new FormUrlEncodedContent([new("data", AES.Encrypt("{}", null, null, null))]);

        HttpResponseMessage faulted = await server.Client.PostAsync("/releases", form);
        // The same form is sent again, so the used-up fault alone explains the different status.
        HttpResponseMessage next = await server.Client.PostAsync("/releases", form);

        Assert.Equal(HttpStatusCode.ServiceUnavailable, faulted.StatusCode);
        Assert.Equal(HttpStatusCode.OK, next.StatusCode);
        // The request answered by the fault counts as well.
        Assert.Equal(2, server.Faults.CountRequests("releases"));
    }

    [Fact]
    public async Task Cut_fault_ends_the_body_before_its_content_length()
    {
        var file = new ByteArrayContent(new byte[1000]);
        file.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        // The upload comes before the fault is added, so the file is stored whole.
        await server.Client.PostAsync("/record", new MultipartFormDataContent { { file, "file", "cut.dat" } });
        server.Faults.Add(new GatewayFault { Path = "record/cut.dat", CutAfter = 300, Count = 1 });

        // The cut may reach the client before or after the headers; either way the body never arrives whole.
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => server.Client.GetByteArrayAsync("/record/cut.dat"));

        // The count of 1 is spent, so the second download returns all 1000 bytes.
        Assert.Equal(1000, (await server.Client.GetByteArrayAsync("/record/cut.dat")).Length);
    }
}
