namespace Brimvale.Services;

/// <summary>The multipart form of an upload, as the HTTP client sends it and the data server reads it.</summary>
public static class UploadForm
{
    /// <summary>The form field that carries the uploaded file.</summary>
    public const string FILE_FIELD = "file";
}
