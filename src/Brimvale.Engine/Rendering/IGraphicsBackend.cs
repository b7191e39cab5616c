namespace Brimvale.Engine;

/// <summary>
/// The storage and copies of render textures: in memory without a window, on the GPU on the desktop.
/// </summary>
public interface IGraphicsBackend
{
    void Create(RenderTexture target);

    void Release(RenderTexture target);

    /// <summary>Draws the whole source scaled over the whole target.</summary>
    void Blit(Texture source, RenderTexture target);

    /// <summary>Copies pixels of <paramref name="area"/> (pixels, origin lower left) of the source into the texture at (destX, destY), without Apply.</summary>
    /// <summary>Draws the camera (and the overlay cameras of its stack) into its target texture now.</summary>
    void Render(Camera camera);

    void ReadPixels(RenderTexture source, Rect area, Texture2D destination, int destX, int destY);
}
