namespace Brimvale.Engine.Desktop.Rendering.Effects;

/// <summary>
/// The GLSL of the UI mesh shaders, by shader name. Every pixel shader works in the engine's texture
/// space (v up) and samples through <c>tex()</c>, which flips v for sources that run top down (render
/// targets), so boxes the effects pass in uv1/uv2 compare with uv0 as they are. Colours are
/// premultiplied, as the renderer's blend state expects.
/// </summary>
internal static class MeshShaders
{
    /// <summary>A shader: its pixel GLSL, its samplers (the first is the graphic's texture) and vec4 parameters.</summary>
    public sealed record Source(string Name, string Pixel, string[] Textures, string[] Vectors);

    public const string MAIN_TEXTURE = "MainTex";
    public const string TEX_PARAMS = "TexParams";

    // The name goes into the source: effects with equal GLSL would share one linked program and its
    // attribute locations (see the effect writer's notes).
    public static string Vertex(string name) => $$"""
        #version 120
        // {{name}}
        uniform vec4 vs_uniforms_vec4[4];
        uniform vec4 posFixup;
        attribute vec4 a_position; attribute vec4 a_color; attribute vec4 a_tc0; attribute vec4 a_tc1;
        attribute vec4 a_tc2; attribute vec4 a_tc3; attribute vec4 a_normal; attribute vec4 a_tangent;
        varying vec4 v_col; varying vec4 v_tc0; varying vec4 v_tc1; varying vec4 v_tc2; varying vec4 v_tc3;
        varying vec4 v_nrm; varying vec4 v_tan;
        void main() {
            vec4 p = vec4(a_position.xyz, 1.0);
            gl_Position = vec4(dot(p, vs_uniforms_vec4[0]), dot(p, vs_uniforms_vec4[1]),
                               dot(p, vs_uniforms_vec4[2]), dot(p, vs_uniforms_vec4[3]));
            v_col = a_color; v_tc0 = a_tc0; v_tc1 = a_tc1; v_tc2 = a_tc2; v_tc3 = a_tc3;
            v_nrm = a_normal; v_tan = a_tangent;
            gl_Position.y = gl_Position.y * posFixup.y;
            gl_Position.xy += posFixup.zw * gl_Position.ww;
            gl_Position.z = gl_Position.z * 2.0 - gl_Position.w;
        }
        """;

    private const string PREAMBLE = """
        #version 120
        uniform vec4 ps_uniforms_vec4[1];
        uniform sampler2D MainTex;
        varying vec4 v_col; varying vec4 v_tc0; varying vec4 v_tc1; varying vec4 v_tc2; varying vec4 v_tc3;
        varying vec4 v_nrm; varying vec4 v_tan;
        // x: 1 when the main texture runs top down; y: the same for the second texture.
        vec4 tex(vec2 uv) { return texture2D(MainTex, vec2(uv.x, mix(uv.y, 1.0 - uv.y, ps_uniforms_vec4[0].x))); }
        // Coverage of a signed distance in pixels (negative inside), smoothed over one pixel.
        float inside(float d) { return clamp(0.5 - d, 0.0, 1.0); }
        // Where uv lies in the sprite's rectangle rect (xy min, zw max), in pixels of a size x size element.
        vec2 pixelIn(vec2 uv, vec4 rect, vec2 size) { return (uv - rect.xy) / max(rect.zw - rect.xy, vec2(1e-6)) * size; }

        """;

    public static readonly Source[] All =
    [
        new("UI/Default", PREAMBLE + """
            void main() { gl_FragColor = tex(v_tc0.xy) * v_col; }
            """, [MAIN_TEXTURE], [TEX_PARAMS]),

        // uv1: the blend colour. The image moves toward it by its alpha, keeping its own shape.
        new("UI/ColorBlend", PREAMBLE + """
            void main() {
                vec4 c = tex(v_tc0.xy);
                c.rgb = mix(c.rgb, v_tc1.rgb * c.a, v_tc1.a);
                gl_FragColor = c * v_col;
            }
            """, [MAIN_TEXTURE], [TEX_PARAMS]),

        // uv1.xy/uv2.xy: the sprite's own UV box; outside it, the grown border is the outline, as
        // opaque as the sprite's nearest edge texel. Colour: uv3.xy and tangent.zw.
        new("UI/Outline", PREAMBLE + """
            void main() {
                vec2 uv = v_tc0.xy;
                vec2 lo = v_tc1.xy; vec2 hi = v_tc2.xy;
                bool within = uv.x >= lo.x && uv.y >= lo.y && uv.x <= hi.x && uv.y <= hi.y;
                vec4 sprite = within ? tex(uv) : vec4(0.0);
                vec4 line = vec4(v_tc3.xy, v_tan.zw);
                float edge = within ? 0.0 : tex(clamp(uv, lo, hi)).a;
                vec4 outline = vec4(line.rgb * line.a, line.a) * edge;
                gl_FragColor = (sprite + outline * (1.0 - sprite.a)) * v_col;
            }
            """, [MAIN_TEXTURE], [TEX_PARAMS]),

        // uv1: corner radius (share of the shorter side), corner flags (1 top left, 2 top right,
        // 4 bottom right, 8 bottom left), height, width; uv2: the sprite's UV rectangle.
        new("UI/Circle", PREAMBLE + """
            void main() {
                vec2 size = vec2(v_tc1.w, v_tc1.z);
                vec2 p = pixelIn(v_tc0.xy, v_tc2, size);
                float r = v_tc1.x * min(size.x, size.y);
                int flags = int(v_tc1.y + 0.5);
                bool left = p.x < r; bool right = p.x > size.x - r;
                bool bottom = p.y < r; bool top = p.y > size.y - r;
                float cover = 1.0;
                vec2 c = vec2(left ? r : size.x - r, bottom ? r : size.y - r);
                int corner = top ? (left ? 1 : (right ? 2 : 0)) : (bottom ? (right ? 4 : (left ? 8 : 0)) : 0);
                if (corner != 0 && mod(floor(float(flags) / float(corner)), 2.0) > 0.5) {
                    cover = inside(length(p - c) - r);
                }
                gl_FragColor = tex(v_tc0.xy) * v_col * cover;
            }
            """, [MAIN_TEXTURE], [TEX_PARAMS]),

        // uv1.x: ring width, uv1.y: element width (the ring's outer diameter); uv2: the sprite's UV rectangle.
        new("UI/Ring", PREAMBLE + """
            void main() {
                float size = v_tc1.y;
                vec2 p = pixelIn(v_tc0.xy, v_tc2, vec2(size));
                float outer = size * 0.5;
                float d = length(p - vec2(outer));
                float cover = inside(d - outer) * inside(outer - v_tc1.x - d);
                gl_FragColor = tex(v_tc0.xy) * v_col * cover;
            }
            """, [MAIN_TEXTURE], [TEX_PARAMS]),

        // The scratch card's cover: hidden where the mask "_RendTex" has been rubbed (alpha high).
        new("UI/Scratch", PREAMBLE + """
            uniform sampler2D _RendTex;
            void main() {
                vec2 uv = v_tc0.xy;
                float rubbed = texture2D(_RendTex, vec2(uv.x, mix(uv.y, 1.0 - uv.y, ps_uniforms_vec4[0].y))).a;
                gl_FragColor = tex(uv) * v_col * (1.0 - rubbed);
            }
            """, [MAIN_TEXTURE, "_RendTex"], [TEX_PARAMS]),
    ];
}
