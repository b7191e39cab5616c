/*
 * Checks the tweens that go beyond plain numbers: paths, shakes and punches, text reveals, and
 * tweens tied to an engine object. Most tests evaluate the curve or text function directly at a
 * chosen progress, while the others attach it to a manager and step that by hand through Frames.
 * Random generators get fixed seeds, so each run sees the same values.
 */
using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Tweening.Tests;

public class TweenKindsTests
{
    private readonly TweenManager m_manager = new();

    private void Frames(int count, float deltaTime = 0.25f)
    {
        for (int i = 0; i < count; i++)
        {
            m_manager.Update(deltaTime, deltaTime);
        }
    }

    /// <summary>
    /// Compares by distance, since sampled curves and rotations carry float error; exact equality
    /// is kept for values that must land precisely.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void A_path_passes_through_its_points_at_even_speed()
    {
        // An L of two equal legs: the corner is half way along, the ends are exact.
        var path = new CatmullRomPath([Vector3.Zero, new(4, 0, 0), new(4, 4, 0)], 10);
        Near(Vector3.Zero, path.Evaluate(0f));
        Near(new(4, 4, 0), path.Evaluate(1f));
        // The corner is a control point, but half progress is found by distance along the curve,
        // so it gets a wider tolerance than the ends.
        Near(new(4, 0, 0), path.Evaluate(0.5f), 0.05f);
        // No curve through the three points can be shorter than 4 + 4 = 8; the upper bound limits
        // how far the smoothing may bulge.
        Assert.InRange(path.Length, 8f, 8.5f);
    }

    [Fact]
    public void Straight_paths_are_straight_and_the_orientation_looks_ahead_along_them()
    {
        var path = new CatmullRomPath([Vector3.Zero, new(0, 0, 10)]);
        Near(new(0, 0, 2.5f), path.Evaluate(0.25f), 0.01f);
        Near(Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, path.LookRotation(0.25f, 0f)));
        var sideways = new CatmullRomPath([Vector3.Zero, new(5, 0, 0)]);
        // At progress 1 there is no path left to look ahead to, yet forward (+Z) must still turn
        // to the path's direction, +X.
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, sideways.LookRotation(1f, 0.1f)));
    }

    [Fact]
    public void A_path_needs_two_points()
    {
        Assert.Throws<ArgumentException>(() => new CatmullRomPath([Vector3.One]));
    }

    [Fact]
    public void A_path_tween_moves_and_turns_its_target()
    {
        Vector3 position = default;
        Quaternion rotation = Quaternion.Identity;
        var path = new CatmullRomPath([Vector3.Zero, new(0, 0, 8)]);
        m_manager.Path(p => position = p, path, 1f, r => rotation = r).SetEase(Ease.Linear);
        Frames(2);
        Near(new(0, 0, 4), position, 0.01f);
        Near(Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, rotation));
        Frames(2);
        Near(new(0, 0, 8), position);
    }

    [Theory]
    [InlineData(1f, 10, 10)]
    [InlineData(0.5f, 10, 5)]
    [InlineData(0.1f, 10, 2)]
    public void A_shake_swings_vibrato_times_a_second_fading_out_and_ends_at_rest(float duration, int vibrato, int swings)
    {
        // The expected count is duration * vibrato, so 0.5 * 10 gives 5, but never below 2: 0.1 *
        // 10 gives 1 and is raised.
        ShakeCurve curve = ShakeCurve.Shake(duration, new Vector3(2f, 1f, 0f), vibrato, 90f, fadeOut: true, new Random(7));
        Assert.Equal(swings, curve.Points.Count);
        Assert.Equal(Vector3.Zero, curve.Points[^1]);
        Assert.Equal(Vector3.Zero, curve.Evaluate(0f));
        Assert.Equal(Vector3.Zero, curve.Evaluate(1f));
        // The last point is left out because it is the rest position, already checked above.
        for (int i = 0; i < swings - 1; i++)
        {
            Vector3 p = curve.Points[i];
            // The limit falls linearly: with 10 swings, point 5 may reach half the strength, 1 on
            // X and 0.5 on Y.
            float fade = 1f - (float)i / swings;
            Assert.InRange(MathF.Abs(p.X), 0f, 2f * fade + 1e-5f);
            Assert.InRange(MathF.Abs(p.Y), 0f, fade + 1e-5f);
            Assert.Equal(0f, p.Z);
        }
    }

    [Fact]
    public void Without_randomness_a_shake_swings_straight_back_and_forth()
    {
        ShakeCurve curve = ShakeCurve.Shake(1f, Vector3.One, 4, 0f, fadeOut: false, new Random(3));
        // Only the first three of the four points are compared, as the last one is rest.
        Near(-curve.Points[0], curve.Points[1]);
        Near(curve.Points[0], curve.Points[2]);
    }

    [Fact]
    public void A_punch_swings_along_its_direction_shrinking_with_elastic_backswings()
    {
        ShakeCurve curve = ShakeCurve.Punch(new Vector3(0f, 4f, 0f), 1f, 4, 0.5f);
        // Point i is scaled by 1 - i/4, and the odd ones are reversed and multiplied by the
        // elasticity 0.5. That gives 4, -(4 * 0.75 * 0.5) = -1.5, 4 * 0.5 = 2, and then rest.
        Assert.Equal([new(0, 4, 0), new(0, -1.5f, 0), new(0, 2, 0), Vector3.Zero], curve.Points);
    }

    [Fact]
    public void A_shake_tween_offsets_from_where_the_value_was_and_returns_there()
    {
        Vector3 value = new(10f, 10f, 0f);
        ShakeCurve curve = ShakeCurve.Punch(Vector3.UnitX, 1f, 2, 1f);
        m_manager.Shake(() => value, v => value = v, curve, 1f);
        Frames(1);
        // The curve swings out to 1 and back to rest; a quarter of the way through, the offset is
        // half of that peak, added to the starting 10.
        Near(new(10.5f, 10f, 0f), value);
        Frames(3);
        Assert.Equal(new Vector3(10f, 10f, 0f), value);
    }

    /// <summary>
    /// The revealed count is progress times length: 5 * 0.4 = 2 gives "he". In rich mode tags are
    /// not counted and stay whole, so "hi you" has 6 characters and shows 3; in plain mode
    /// "&lt;b&gt;a&lt;/b&gt;" counts as 8 and shows 4, tag characters included.
    /// </summary>
    [Theory]
    [InlineData("", "hello", 0.4f, false, ScrambleMode.None, null, "he")]
    [InlineData("abcdefgh", "hello", 0.4f, false, ScrambleMode.None, null, "hecdefgh")]
    [InlineData("", "hello", 0.4f, false, ScrambleMode.Custom, "*", "he***")]
    [InlineData("", "<color=red>hi</color> you", 0.5f, true, ScrambleMode.Custom, "_", "<color=red>hi</color> ___")]
    [InlineData("", "<b>a</b>", 0f, true, ScrambleMode.None, null, "<b></b>")]
    [InlineData("", "<b>a</b>", 0.5f, false, ScrambleMode.None, null, "<b>a")]
    [InlineData("x", "yz", 1f, false, ScrambleMode.Numerals, null, "yz")]
    public void A_text_reveal_shows_the_first_characters_then_the_scramble_or_the_old_text(
        string start, string target, float progress, bool rich, ScrambleMode scramble, string? chars, string shown) =>
        Assert.Equal(shown, TextReveal.Show(start, target, progress, rich, scramble, chars, new Random(1)));

    [Fact]
    public void Numeral_scramble_shows_digits_in_the_unrevealed_part()
    {
        string shown = TextReveal.Show("", "abcdef", 0.5f, false, ScrambleMode.Numerals, null, new Random(5));
        Assert.StartsWith("abc", shown);
        Assert.All(shown[3..], c => Assert.InRange(c, '0', '9'));
    }

    [Fact]
    public void A_tween_whose_engine_target_is_destroyed_dies_without_touching_it()
    {
        using var engine = new EngineTestScope();
        var target = new GameObject("Target");
        float value = 0f;
        // The tween targets the transform, while the test destroys the game object that owns it.
        var tween = m_manager.To(() => value, v => value = v, 10f, 1f).SetEase(Ease.Linear).SetTarget(target.transform)
            .OnComplete(() => value = -1f);
        Frames(1);
        EngineObject.DestroyImmediate(target);
        Frames(4);
        // The value stays at 10 * 0.25 from the one frame before the destruction; -1 would mean
        // that OnComplete still ran.
        Assert.Equal(2.5f, value);
        Assert.False(tween.IsActive);
        Assert.Equal(0, m_manager.ActiveCount);
    }
}
