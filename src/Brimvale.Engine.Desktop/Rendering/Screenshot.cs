/*
 * Saves a frame as PNG at its own pixel size, creating the target folder first, and logs the path
 * only once the write has succeeded.
 */
using Microsoft.Xna.Framework.Graphics;

namespace Brimvale.Engine.Desktop.Rendering;

/// <summary>Writes a rendered frame to a PNG file.</summary>
public static class Screenshot
{
    public static void Save(RenderTarget2D frame, string path)
    {
        string full = Path.GetFullPath(path);
        string? folder = Path.GetDirectoryName(full);
        if (folder != null)
        {
            Directory.CreateDirectory(folder);
        }
        try
        {
            AtomicFile.Write(full, file => frame.SaveAsPng(file, frame.Width, frame.Height));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Denied access is rethrown as IOException as well, so a failed write has one
            // exception type, with the full path.
            throw new IOException($"The screenshot could not be written to {full}: {e.Message}", e);
        }
        Debug.Log($"Screenshot written: {full} ({frame.Width} x {frame.Height})");
    }
}
