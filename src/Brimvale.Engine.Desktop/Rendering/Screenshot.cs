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
        // Written beside the target first, so a failed write never leaves half a file under the real name.
        string partial = full + ".partial";
        try
        {
            using (var file = File.Create(partial))
            {
                frame.SaveAsPng(file, frame.Width, frame.Height);
            }
            File.Move(partial, full, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            File.Delete(partial);
            throw new IOException($"The screenshot could not be written to {full}: {e.Message}", e);
        }
        Debug.Log($"Screenshot written: {full} ({frame.Width} x {frame.Height})");
    }
}
