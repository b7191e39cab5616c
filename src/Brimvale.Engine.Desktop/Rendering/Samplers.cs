/*
 * Maps a texture's filter and wrap mode to a shared sampler state, with linear clamping for a null
 * texture and clamping for wrap modes other than repeat and mirror.
 */
using Microsoft.Xna.Framework.Graphics;

namespace Brimvale.Engine.Desktop.Rendering;

/// <summary>The device sampler for a texture's filter and wrap settings.</summary>
internal static class Samplers
{
    /// <summary>
    /// Kept as single instances because QuadBatcher.Sampler compares by reference: a new state per
    /// call would flush the batch for each mirrored sprite.
    /// </summary>
    private static readonly SamplerState s_pointMirror = new() { Filter = TextureFilter.Point, AddressU = TextureAddressMode.Mirror, AddressV = TextureAddressMode.Mirror };
    private static readonly SamplerState s_linearMirror = new() { Filter = TextureFilter.Linear, AddressU = TextureAddressMode.Mirror, AddressV = TextureAddressMode.Mirror };

    public static SamplerState For(Texture? texture) => texture is null
        ? SamplerState.LinearClamp
        : (texture.filterMode == FilterMode.Point, texture.wrapMode) switch
        {
            (true, TextureWrapMode.Repeat) => SamplerState.PointWrap,
            (true, TextureWrapMode.Mirror) => s_pointMirror,
            (true, _) => SamplerState.PointClamp,
            (false, TextureWrapMode.Repeat) => SamplerState.LinearWrap,
            (false, TextureWrapMode.Mirror) => s_linearMirror,
            _ => SamplerState.LinearClamp,
        };
}
