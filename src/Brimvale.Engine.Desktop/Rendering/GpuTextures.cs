using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Graphics;

namespace Brimvale.Engine.Desktop.Rendering;

using Color = Microsoft.Xna.Framework.Color;
using EngineTexture2D = Brimvale.Engine.Texture2D;
using Texture2D = Microsoft.Xna.Framework.Graphics.Texture2D;

/// <summary>
/// The GPU copies of engine textures. A texture's pixels are uploaded (premultiplied, as the blend
/// state wants) the first time it is drawn and again whenever <see cref="Texture.updateCount"/> has
/// moved on, which <see cref="EngineTexture2D.Apply()"/> does. Render textures live here as render
/// targets. Copies of destroyed or forgotten textures are freed in a sweep every few seconds.
/// </summary>
public sealed class GpuTextures : IDisposable
{
    private const int SWEEP_EVERY_FRAMES = 300;

    private readonly GraphicsDevice m_device;
    private readonly ConditionalWeakTable<Texture, Entry> m_entries = new();
    private readonly List<(WeakReference<Texture> Owner, Entry Entry)> m_all = [];
    private Color[] m_upload = [];
    private int m_frames;
    private (Texture? Texture, Entry? Entry) m_last;

    public GpuTextures(GraphicsDevice device)
    {
        m_device = device;
        White = new Texture2D(device, 1, 1);
        White.SetData([Color.White]);
    }

    /// <summary>A white pixel, for images without a sprite.</summary>
    public Texture2D White { get; }

    /// <summary>
    /// The GPU texture to draw an engine texture with, and whether its rows run top down (render
    /// targets do; uploaded textures keep the engine's bottom-up rows, so their coordinates match).
    /// </summary>
    public (Texture2D Texture, bool FlipV) Get(Texture? texture)
    {
        switch (texture)
        {
            case EngineTexture2D t when t && t.width > 0 && t.height > 0:
                return (Uploaded(t), false);
            case RenderTexture r when r:
                return (Target(r), true);
            default:
                return (White, false);
        }
    }

    /// <summary>The render target behind a render texture, made on first use.</summary>
    public RenderTarget2D Target(RenderTexture texture)
    {
        Entry entry = Find(texture);
        if (entry.Texture is not RenderTarget2D target || target.Width != texture.width || target.Height != texture.height)
        {
            entry.Texture?.Dispose();
            target = new RenderTarget2D(m_device, texture.width, texture.height, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
            entry.Texture = target;
        }
        return target;
    }

    /// <summary>Frees the render target of a render texture (the next use makes a fresh one).</summary>
    public void Release(RenderTexture texture)
    {
        if (m_entries.TryGetValue(texture, out Entry? entry))
        {
            entry.Texture?.Dispose();
            entry.Texture = null;
        }
    }

    /// <summary>Called once a frame; now and then frees the copies of textures that are gone.</summary>
    public void EndFrame()
    {
        m_last = default;
        if (++m_frames % SWEEP_EVERY_FRAMES != 0)
        {
            return;
        }
        m_all.RemoveAll(item =>
        {
            if (item.Owner.TryGetTarget(out Texture? owner) && owner)
            {
                return false;
            }
            item.Entry.Texture?.Dispose();
            item.Entry.Texture = null;
            return true;
        });
    }

    public void Dispose()
    {
        foreach (var (_, entry) in m_all)
        {
            entry.Texture?.Dispose();
        }
        m_all.Clear();
        White.Dispose();
    }

    private Texture2D Uploaded(EngineTexture2D texture)
    {
        Entry entry = Find(texture);
        if (entry.Texture is Texture2D gpu && gpu.Width == texture.width && gpu.Height == texture.height && entry.Version == texture.updateCount)
        {
            return gpu;
        }
        if (entry.Texture is not Texture2D existing || existing.Width != texture.width || existing.Height != texture.height)
        {
            entry.Texture?.Dispose();
            entry.Texture = new Texture2D(m_device, texture.width, texture.height);
        }
        Premultiply(texture.pixelData);
        ((Texture2D)entry.Texture).SetData(m_upload, 0, texture.width * texture.height);
        entry.Version = texture.updateCount;
        return (Texture2D)entry.Texture;
    }

    private void Premultiply(ReadOnlySpan<Color32> pixels)
    {
        if (m_upload.Length < pixels.Length)
        {
            m_upload = new Color[pixels.Length];
        }
        ReadOnlySpan<uint> packed = MemoryMarshal.Cast<Color32, uint>(pixels);
        for (int i = 0; i < pixels.Length; i++)
        {
            Color32 p = pixels[i];
            m_upload[i] = p.a == 255
                ? new Color(packed[i])
                : new Color((byte)(p.r * p.a / 255), (byte)(p.g * p.a / 255), (byte)(p.b * p.a / 255), p.a);
        }
    }

    private Entry Find(Texture texture)
    {
        // Sprites come in runs of one texture: the last lookup is usually the answer.
        if (ReferenceEquals(m_last.Texture, texture))
        {
            return m_last.Entry!;
        }
        if (!m_entries.TryGetValue(texture, out Entry? entry))
        {
            entry = new Entry();
            m_entries.Add(texture, entry);
            m_all.Add((new WeakReference<Texture>(texture), entry));
        }
        m_last = (texture, entry);
        return entry;
    }

    private sealed class Entry
    {
        public Texture2D? Texture;
        public uint Version;
    }
}
