/*
 * Checks the geometry, colour and sorting of LineRenderer and ParticleSystem output. Each test
 * sets up one such component under an orthographic camera, renders once, and samples points just
 * inside and outside the expected shape. The particle test adds a sprite at the same place to see
 * which is on top.
 */
using System.Numerics;

namespace Brimvale.Engine.Desktop.Tests.Rendering;

using EngineColor = Brimvale.Engine.Color;

/// <summary>Lines and particles drawn by the scene renderer, sorted with sprites.</summary>
public sealed class ShapeRenderingTests : RenderTest
{
    private const int SIZE = 100; // 10 world units across: 10 pixels a unit

    [Fact]
    public void A_line_is_a_strip_of_its_width_whose_colour_runs_from_start_to_end()
    {
        OrthoCamera(EngineColor.black);
        var line = new GameObject("Line").AddComponent<LineRenderer>();
        line.positionCount = 3;
        // World x -4..4 is columns 10..90. A width of 2 puts one unit on each side of y = 0, rows
        // 40..60, so row 42 is lit and row 38 is not.
        line.SetPositions([new Vector3(-4, 0, 0), new Vector3(0, 0, 0), new Vector3(4, 0, 0)]);
        (line.startWidth, line.endWidth) = (2f, 2f);
        (line.startColor, line.endColor) = (EngineColor.red, EngineColor.blue);

        Pixels pixels = Render(SIZE, SIZE);

        Assert.True(pixels[12, 50].R > 200 && pixels[12, 50].B < 60, $"start end: {pixels[12, 50]}");
        Assert.True(pixels[88, 50].B > 200 && pixels[88, 50].R < 60, $"end: {pixels[88, 50]}");
        Assert.True(Lit(pixels[50, 42]) && !Lit(pixels[50, 38]), "one unit each side of the line");
        Assert.False(Lit(pixels[5, 50]), "nothing before the first point");
    }

    [Fact]
    public void Particles_are_squares_of_their_size_and_colour_sorted_with_sprites()
    {
        OrthoCamera(EngineColor.black);
        var go = new GameObject("Sparkles");
        go.transform.position = new Vector3(2, 2, 0);
        var particles = go.AddComponent<ParticleSystem>();
        (particles.playOnAwake, particles.startSpeed, particles.startSize, particles.startColor) = (false, 0f, 2f, EngineColor.green);
        // With play on awake off, this is the one particle; its zero speed keeps it at the
        // object's position.
        particles.Emit(1);
        // The sprite is created later, so the particle needs this higher order to be on top.
        go.GetComponent<ParticleSystemRenderer>()!.sortingOrder = 1;
        SpriteAt(EngineColor.red, new Vector3(2, 2, 0), pixels: 40);

        Pixels pixels = Render(SIZE, SIZE);

        // The particle covers world 1..3 on both axes: pixels 60..80 across, 20..40 down.
        Assert.True(Near(pixels[70, 30], EngineColor.green));
        // The 4-unit sprite covers columns 50..90 and rows 10..50, so red shows around the
        // particle.
        Assert.True(Near(pixels[85, 30], EngineColor.red));
        Assert.True(Near(pixels[70, 45], EngineColor.red));
    }
}
