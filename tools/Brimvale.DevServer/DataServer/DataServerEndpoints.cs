/*
 * Maps the version and record routes of the data server onto a web application. Version requests
 * go through ParameterForm, which decrypts the parameters and encrypts the answer, while records
 * go through RecordStore as plain files. Each route's builder is collected in a list, so that when
 * faults are configured one filter can be put in front of them all. Refused requests get a
 * plain-text reason with an error status instead of an envelope.
 */
using Brimvale.DevServer.Gateway;
using Brimvale.Services;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Brimvale.DevServer.DataServer;

/// <summary>
/// The data server. "/check_update" and "/releases" take encrypted parameters and answer an
/// encrypted envelope whose data holds the parameters received ("params"), the server's Unix time
/// in seconds ("server_time") and the endpoint's version record ("record", null when there is none).
/// "/record" takes an uploaded record (the upload form's file field, stored under its file name) and
/// "/record/{name}" gives it back.
/// </summary>
public static class DataServerEndpoints
{
    public static WebApplication MapDataServer(this WebApplication app, DataServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var records = new RecordStore(Path.GetFullPath(options.RecordFolder));

        // The two version routes differ only in the record file they answer with.
        var endpoints = new List<RouteHandlerBuilder>
        {
            app.MapMethods("/check_update", ["GET", "POST"], (HttpRequest request, CancellationToken cancellation) =>
                AnswerVersion(request, options.CheckUpdateRecordPath, cancellation)),
            app.MapMethods("/releases", ["GET", "POST"], (HttpRequest request, CancellationToken cancellation) =>
                AnswerVersion(request, options.ReleasesRecordPath, cancellation)),
        };

        endpoints.Add(app.MapPost("/record", async (HttpRequest request, CancellationToken cancellation) =>
        {
            // Checked first, because reading the form of a request with another content type
            // throws.
            if (!request.HasFormContentType)
            {
                return Refuse(StatusCodes.Status400BadRequest, $"Expected a multipart form with the record in the field \"{UploadForm.FILE_FIELD}\".");
            }
            IFormCollection form = await request.ReadFormAsync(cancellation);
            if (form.Files.GetFile(UploadForm.FILE_FIELD) is not { } file)
            {
                return Refuse(StatusCodes.Status400BadRequest, $"The form has no file field \"{UploadForm.FILE_FIELD}\".");
            }
            // The name comes from the client and becomes part of a file path, so it must pass this
            // check before SaveAsync combines it with the folder.
            if (!RecordStore.IsPlainName(file.FileName))
            {
                return Refuse(StatusCodes.Status400BadRequest, $"The record name '{file.FileName}' is not a plain file name.");
            }
            await using (Stream content = file.OpenReadStream())
            {
                await records.SaveAsync(file.FileName, content, cancellation);
            }
            // This envelope goes out as readable JSON, unlike the encrypted one of the version
            // routes.
            var envelope = new ServerData<JObject> { code = 0, message = "ok", data = new JObject { ["name"] = file.FileName, ["size"] = file.Length } };
            return Results.Text(JsonConvert.SerializeObject(envelope), "application/json; charset=utf-8");
        }));

        endpoints.Add(app.MapGet("/record/{name}", (string name) =>
        {
            // The same rule as for uploads, since Find joins the name to the folder without a
            // check of its own.
            if (!RecordStore.IsPlainName(name))
            {
                return Refuse(StatusCodes.Status400BadRequest, $"The record name '{name}' is not a plain file name.");
            }
            return records.Find(name) is { } path
                ? Results.File(path, "application/octet-stream")
                : Refuse(StatusCodes.Status404NotFound, $"No record named '{name}' was uploaded.");
        }));

        if (options.Faults is { } faults)
        {
            endpoints.ForEach(endpoint => endpoint.AddEndpointFilter((context, next) => InjectFaults(context, next, faults)));
        }
        return app;
    }

    /// <summary>
    /// Reads the parameters, adds the version record and the current time, and returns them
    /// encrypted. ReadAsync gives either parameters or a problem, so the problem is set whenever
    /// the parameters are null.
    /// </summary>
    private static async Task<IResult> AnswerVersion(HttpRequest request, string? recordPath, CancellationToken cancellation)
    {
        (JObject? parameters, string? problem) = await ParameterForm.ReadAsync(request, cancellation);
        if (parameters is null)
        {
            return Refuse(StatusCodes.Status400BadRequest, problem!);
        }
        JToken record = JValue.CreateNull();
        // The file is read on every request, so an edited record is served without a restart. A
        // configured path with no file behind it gives a null record, just like no path.
        if (recordPath is not null && File.Exists(recordPath))
        {
            try
            {
                // Parse accepts only an object: a file holding "[1]" also ends in the 500 answer
                // below.
                record = JObject.Parse(await File.ReadAllTextAsync(recordPath, cancellation));
            }
            catch (JsonReaderException e)
            {
                return Refuse(StatusCodes.Status500InternalServerError, $"The version record {recordPath} is not a JSON object: {e.Message}");
            }
        }
        var envelope = new ServerData<JObject>
        {
            code = 0,
            message = "ok",
            data = new JObject
            {
                ["params"] = parameters,
                ["server_time"] = DateTimeOffset.UtcNow.ToUnixTimeSeconds(),
                ["record"] = record,
            },
        };
        return Results.Text(ParameterForm.Answer(envelope), "text/plain; charset=utf-8");
    }

    /// <summary>
    /// Runs before the handler and applies the faults taken for this request in a fixed order:
    /// delay, then status, then cut. A status ends the request there, so the handler doesn't run,
    /// an upload is not stored and a cut has no effect.
    /// </summary>
    private static async ValueTask<object?> InjectFaults(EndpointFilterInvocationContext invocation, EndpointFilterDelegate next, GatewayFaults faults)
    {
        HttpContext context = invocation.HttpContext;
        // The path is passed without its leading slash, such as "record/a.bin", and the query with
        // its leading question mark.
        List<GatewayFault> taken = faults.Take(context.Request.Path.Value!.TrimStart('/'), context.Request.QueryString.Value ?? string.Empty);
        // Delays add up: faults of 2 s and 3 s hold the request for 5 s. They also hold back an
        // answer that is only an error status.
        TimeSpan delay = taken.Aggregate(TimeSpan.Zero, (sum, fault) => sum + fault.Delay);
        if (delay > TimeSpan.Zero)
        {
            await Task.Delay(delay, context.RequestAborted);
        }
        if (taken.FirstOrDefault(fault => fault.Status != 0) is { } status)
        {
            return Results.StatusCode(status.Status);
        }
        // A negative CutAfter means no cut. Among several the smallest wins, so 100 and 40 give
        // 40; the default of -1 keeps Min from throwing on an empty sequence.
        long cut = taken.Where(fault => fault.CutAfter >= 0).Select(fault => fault.CutAfter).DefaultIfEmpty(-1).Min();
        if (cut >= 0)
        {
            // The body is swapped before the handler's result is written, which happens after this
            // filter returns, so the whole answer passes through the cutting stream.
            context.Response.Body = new CutBodyStream(context, cut);
        }
        return await next(invocation);
    }

    // Plain text, so that the client's error text and a curl user see the reason as it is.
    private static IResult Refuse(int status, string reason) => Results.Text(reason, "text/plain; charset=utf-8", statusCode: status);
}
