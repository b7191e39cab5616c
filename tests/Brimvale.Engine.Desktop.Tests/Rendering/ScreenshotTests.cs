/*
 * Checks how Screenshot.Save fails when its target cannot be written, using a temporary folder
 * that is deleted afterwards.
 */
using Brimvale.Engine.Desktop.Rendering;
using Microsoft.Xna.Framework.Graphics;

namespace Brimvale.Engine.Desktop.Tests.Rendering;

public sealed class ScreenshotTests : IDisposable
{
    private readonly string m_folder = Directory.CreateTempSubdirectory("screenshot").FullName;

    public void Dispose() => Directory.Delete(m_folder, recursive: true);

    [Fact]
    public void A_screenshot_that_cannot_be_written_names_the_path_and_leaves_no_partial_file()
    {
        string path = Path.Combine(m_folder, "shot.png");
        // A directory already at the target path makes the write fail.
        Directory.CreateDirectory(path);

        var error = GraphicsThread.Run(device =>
        {
            using var frame = new RenderTarget2D(device, 4, 4);
            // The exception is caught on the graphics thread and returned as a value, so the
            // assertions can run here.
            return Record.Exception(() => Screenshot.Save(frame, path));
        });

        Assert.IsType<IOException>(error);
        Assert.Contains(path, error.Message);
        Assert.Equal([path], Directory.GetFileSystemEntries(m_folder));
    }
}
