namespace Brimvale.Game.Tests;

/// <summary>Image files that only another encoder writes.</summary>
internal static class TestImages
{
    // 16 x 8 grey, written by cjpeg.
    public const string GREY_JPEG = "/9j/4AAQSkZJRgABAQAAAQABAAD/2wBDAAIBAQEBAQIBAQECAgICAgQDAgICAgUEBAMEBgUGBgYFBgYGBwkIBgcJBwYGCAsICQoKCgoKBggLDAsKDAkKCgr/wAALCAAIABABAREA/8QAFQABAQAAAAAAAAAAAAAAAAAABwj/xAAcEAABAwUAAAAAAAAAAAAAAAAAGBpmaaWn4+X/2gAIAQEAAD8AAU1TS3bCtmZlSDD/AFz/2Q==";
}
