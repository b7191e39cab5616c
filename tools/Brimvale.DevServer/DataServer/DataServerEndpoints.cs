using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Brimvale.DevServer.DataServer;

/// <summary>
/// The data server: "/record" takes an uploaded record (multipart field "file", stored under its
/// file name) and "/record/{name}" gives it back.
/// </summary>
public static class DataServerEndpoints
{
    public const string RECORD_FIELD = "file";

    public static WebApplication MapDataServer(this WebApplication app, DataServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var records = new RecordStore(Path.GetFullPath(options.RecordFolder));

        app.MapPost("/record", async (HttpRequest request, CancellationToken cancellation) =>
        {
            if (!request.HasFormContentType)
            {
                return Refuse(StatusCodes.Status400BadRequest, $"Expected a multipart form with the record in the field \"{RECORD_FIELD}\".");
            }
            IFormCollection form = await request.ReadFormAsync(cancellation);
            if (form.Files.GetFile(RECORD_FIELD) is not { } file)
            {
                return Refuse(StatusCodes.Status400BadRequest, $"The form has no file field \"{RECORD_FIELD}\".");
            }
            if (!RecordStore.IsPlainName(file.FileName))
            {
                return Refuse(StatusCodes.Status400BadRequest, $"The record name '{file.FileName}' is not a plain file name.");
            }
            await using (Stream content = file.OpenReadStream())
            {
                await records.SaveAsync(file.FileName, content, cancellation);
            }
            return Results.Json(new { code = 0, message = "ok", data = new { name = file.FileName, size = file.Length } });
        });

        app.MapGet("/record/{name}", (string name) =>
        {
            if (!RecordStore.IsPlainName(name))
            {
                return Refuse(StatusCodes.Status400BadRequest, $"The record name '{name}' is not a plain file name.");
            }
            return records.Find(name) is { } path
                ? Results.File(path, "application/octet-stream")
                : Refuse(StatusCodes.Status404NotFound, $"No record named '{name}' was uploaded.");
        });
        return app;
    }

    // Plain text, so that the client's error text and a curl user see the reason as it is.
    private static IResult Refuse(int status, string reason) => Results.Text(reason, "text/plain; charset=utf-8", statusCode: status);
}
