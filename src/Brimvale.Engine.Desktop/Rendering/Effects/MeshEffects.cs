using Microsoft.Xna.Framework.Graphics;

namespace Brimvale.Engine.Desktop.Rendering.Effects;

/// <summary>
/// The GPU effects of the UI mesh shaders, made on first use. A material whose shader has no mesh
/// effect here, or whose effect fails to compile, draws as "UI/Default"; each such shader is named
/// once in the log.
/// </summary>
internal sealed class MeshEffects : IDisposable
{
    public const string DEFAULT = "UI/Default";

    private readonly GraphicsDevice m_device;
    private readonly Dictionary<string, MeshShaders.Source> m_sources = MeshShaders.All.ToDictionary(s => s.Name);
    private readonly Dictionary<string, Effect> m_effects = [];
    private readonly HashSet<string> m_failed = [];

    public MeshEffects(GraphicsDevice device) => m_device = device;

    /// <summary>The effect for a shader name, and the name of the shader it actually draws with.</summary>
    public (Effect Effect, MeshShaders.Source Source) For(string shaderName)
    {
        if (!m_sources.ContainsKey(shaderName) || m_failed.Contains(shaderName))
        {
            if (m_failed.Add(shaderName))
            {
                Debug.LogWarning($"Shader {shaderName} has no mesh effect in this build; drawn as {DEFAULT}.");
            }
            shaderName = DEFAULT;
        }
        MeshShaders.Source source = m_sources[shaderName];
        if (!m_effects.TryGetValue(shaderName, out Effect? effect))
        {
            byte[] binary = MgfxWriter.Write(MeshShaders.Vertex(shaderName), source.Pixel, source.Textures, source.Vectors);
            effect = new Effect(m_device, binary) { Name = shaderName };
            m_effects.Add(shaderName, effect);
        }
        return (effect, source);
    }

    /// <summary>Marks a shader whose program failed at its first draw: it draws as the default from now on.</summary>
    public void Fail(string shaderName, Exception error)
    {
        if (shaderName == DEFAULT)
        {
            throw new InvalidOperationException("The default UI mesh shader failed: " + error.Message, error);
        }
        m_failed.Add(shaderName);
        if (m_effects.Remove(shaderName, out Effect? effect))
        {
            effect.Dispose();
        }
        Debug.LogError($"Shader {shaderName} failed to load ({error.Message}); drawn as {DEFAULT}.");
    }

    public void Dispose()
    {
        foreach (Effect effect in m_effects.Values)
        {
            effect.Dispose();
        }
        m_effects.Clear();
    }
}
