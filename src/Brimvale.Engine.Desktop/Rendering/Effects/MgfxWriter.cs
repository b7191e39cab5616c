using System.Text;

namespace Brimvale.Engine.Desktop.Rendering.Effects;

/// <summary>
/// Writes a MonoGame effect binary ("MGFX", format 10, OpenGL profile 0) around GLSL 1.20 sources,
/// since the content pipeline's shader compiler cannot run here. The layout is the one MonoGame
/// DesktopGL 3.8.6 reads: constant buffers, shaders, parameters, techniques, each as its reader
/// expects them. One technique ("Mesh") with one pass: the mesh vertex shader and a pixel shader.
/// Parameter 0 is "WorldViewProjection" (the vertex shader's buffer), then the pixel shader's
/// textures, then its vec4 parameters packed one register each into "ps_uniforms_vec4".
/// </summary>
internal static class MgfxWriter
{
    private const byte FORMAT_VERSION = 10;
    private const byte OPENGL_PROFILE = 0;

    // Vertex-element usages as MonoGame numbers them.
    private const byte USAGE_POSITION = 0;
    private const byte USAGE_COLOR = 1;
    private const byte USAGE_TEXCOORD = 2;
    private const byte USAGE_NORMAL = 3;
    private const byte USAGE_TANGENT = 5;

    // Effect parameter classes and types.
    private const byte CLASS_VECTOR = 1;
    private const byte CLASS_MATRIX = 2;
    private const byte CLASS_OBJECT = 3;
    private const byte TYPE_SINGLE = 3;
    private const byte TYPE_TEXTURE2D = 7;

    /// <summary>The vertex shader's attributes: names in <see cref="MeshShaders"/>, fed by <see cref="MeshVertex"/>.</summary>
    private static readonly (string Name, byte Usage, byte Index)[] s_attributes =
    [
        ("a_position", USAGE_POSITION, 0),
        ("a_color", USAGE_COLOR, 0),
        ("a_tc0", USAGE_TEXCOORD, 0),
        ("a_tc1", USAGE_TEXCOORD, 1),
        ("a_tc2", USAGE_TEXCOORD, 2),
        ("a_tc3", USAGE_TEXCOORD, 3),
        ("a_normal", USAGE_NORMAL, 0),
        ("a_tangent", USAGE_TANGENT, 0),
    ];

    /// <param name="textures">GLSL sampler names of the pixel shader, bound to texture units 0, 1, ... and to parameters of the same name.</param>
    /// <param name="vectors">vec4 parameters of the pixel shader, register i of "ps_uniforms_vec4".</param>
    public static byte[] Write(string vertexGlsl, string pixelGlsl, IReadOnlyList<string> textures, IReadOnlyList<string> vectors)
    {
        using var body = new MemoryStream();
        using (var w = new BinaryWriter(body, Encoding.UTF8, leaveOpen: true))
        {
            int firstVector = 1 + textures.Count;
            // Constant buffers: the vertex shader's matrix; the pixel shader's vectors, if any.
            w.Write(vectors.Count > 0 ? 2 : 1);
            w.Write("vs_uniforms_vec4");
            w.Write((short)64);
            w.Write(1);
            w.Write(0);
            w.Write((ushort)0);
            if (vectors.Count > 0)
            {
                w.Write("ps_uniforms_vec4");
                w.Write((short)(16 * vectors.Count));
                w.Write(vectors.Count);
                for (int i = 0; i < vectors.Count; i++)
                {
                    w.Write(firstVector + i);
                    w.Write((ushort)(16 * i));
                }
            }

            w.Write(2);
            WriteShader(w, isVertex: true, vertexGlsl, [], [0], s_attributes);
            WriteShader(w, isVertex: false, pixelGlsl, textures, vectors.Count > 0 ? [1] : [], []);

            w.Write(1 + textures.Count + vectors.Count);
            WriteParameter(w, CLASS_MATRIX, TYPE_SINGLE, "WorldViewProjection", 4, 4, Identity());
            foreach (string texture in textures)
            {
                WriteParameter(w, CLASS_OBJECT, TYPE_TEXTURE2D, texture, 0, 0, []);
            }
            foreach (string vector in vectors)
            {
                WriteParameter(w, CLASS_VECTOR, TYPE_SINGLE, vector, 1, 4, [0f, 0f, 0f, 0f]);
            }

            w.Write(1);
            w.Write("Mesh");
            w.Write(0);
            w.Write(1);
            w.Write("P0");
            w.Write(0);
            w.Write(0);
            w.Write(1);
            // No blend, depth-stencil or rasterizer state of its own: the renderer's stay.
            w.Write(false);
            w.Write(false);
            w.Write(false);
        }
        byte[] bodyBytes = body.ToArray();
        using var file = new MemoryStream();
        using (var w = new BinaryWriter(file, Encoding.UTF8, leaveOpen: true))
        {
            w.Write("MGFX"u8);
            w.Write(FORMAT_VERSION);
            w.Write(OPENGL_PROFILE);
            // The device caches effects by this key: equal keys must mean equal bodies.
            w.Write(Fnv1a(bodyBytes));
            w.Write(bodyBytes);
            w.Write("MGFX"u8);
        }
        return file.ToArray();
    }

    private static void WriteShader(BinaryWriter w, bool isVertex, string glsl, IReadOnlyList<string> samplers,
        byte[] constantBuffers, (string Name, byte Usage, byte Index)[] attributes)
    {
        w.Write(isVertex);
        byte[] source = Encoding.ASCII.GetBytes(glsl);
        w.Write(source.Length);
        w.Write(source);
        w.Write((byte)samplers.Count);
        for (int i = 0; i < samplers.Count; i++)
        {
            w.Write((byte)0); // 2D
            w.Write((byte)i); // texture unit
            w.Write((byte)i); // sampler state slot: the same, as GL pairs them
            w.Write(true);
            w.Write([1, 1, 1]); // clamp on every axis
            w.Write([0, 0, 0, 0]);
            w.Write((byte)0); // linear
            w.Write(4);
            w.Write(0);
            w.Write(0f);
            w.Write(samplers[i]);
            w.Write((byte)(1 + i)); // the texture parameter of the same name
        }
        w.Write((byte)constantBuffers.Length);
        w.Write(constantBuffers);
        w.Write((byte)attributes.Length);
        foreach ((string name, byte usage, byte index) in attributes)
        {
            w.Write(name);
            w.Write(usage);
            w.Write(index);
            w.Write((short)0);
        }
    }

    private static void WriteParameter(BinaryWriter w, byte parameterClass, byte type, string name, byte rows, byte columns, float[] data)
    {
        w.Write(parameterClass);
        w.Write(type);
        w.Write(name);
        w.Write(string.Empty);
        w.Write(0);
        w.Write(rows);
        w.Write(columns);
        w.Write(0);
        w.Write(0);
        foreach (float f in data)
        {
            w.Write(f);
        }
    }

    private static float[] Identity() => [1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1];

    private static int Fnv1a(ReadOnlySpan<byte> bytes)
    {
        uint hash = 2166136261;
        foreach (byte b in bytes)
        {
            hash = (hash ^ b) * 16777619;
        }
        return (int)hash;
    }
}
