using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Brimvale.Engine.Desktop.Fonts;

using Texture2D = Microsoft.Xna.Framework.Graphics.Texture2D;

/// <summary>
/// Where one rasterized glyph sits in the font atlas and where its quad goes relative to the pen on
/// the baseline (y grows downwards, in pixels). Glyphs with no ink (spaces) have no texture.
/// </summary>
public readonly record struct GlyphImage(Texture2D? Texture, Vector2 TopLeftUv, Vector2 BottomRightUv, Rectangle Box);
