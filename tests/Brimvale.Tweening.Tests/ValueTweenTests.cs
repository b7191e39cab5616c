/*
 * Checks tweens over several value types, plus From, which swaps the direction of a tween. Each
 * test captures local variables as targets and advances the shared manager by hand, using the same
 * scaled and unscaled time. Midpoints of vectors and colours are compared with the tolerance
 * comparers at the end of the class, while end values are compared exactly.
 */
using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Tweening.Tests;

public class ValueTweenTests
{
    private readonly TweenManager m_manager = new();

    /// <summary>
    /// From writes 10 at once, before the delay of one second, and takes the old value 4 as the new
    /// end. The first update uses up just the delay, so the value stays 10; half a second later it
    /// is 10 - 6 * 0.5 = 7.
    /// </summary>
    [Fact]
    public void From_makes_the_target_jump_to_the_given_value_at_once_and_tween_back()
    {
        float value = 4f;
        var tween = m_manager.To(() => value, v => value = v, 10f, 1f).SetEase(Ease.Linear).SetDelay(1f).From();

        Assert.Equal(10f, value);
        m_manager.Update(1f, 1f);
        Assert.Equal(10f, value);
        m_manager.Update(0.5f, 0.5f);
        Assert.Equal(7f, value);
        m_manager.Update(0.5f, 0.5f);
        Assert.Equal(4f, value);
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void From_cannot_be_set_once_the_tween_plays()
    {
        float value = 0f;
        var tween = m_manager.To(() => value, v => value = v, 1f, 1f);
        m_manager.Update(0.1f, 0.1f);

        var error = Assert.Throws<InvalidOperationException>(() => tween.From());
        Assert.Contains("before the tween starts", error.Message);
    }

    [Fact]
    public void Vector_and_colour_tweens_move_every_component_and_land_exactly()
    {
        var colour = new Color(1f, 0.2f, 0f, 0.9f);
        var endColour = new Color(0f, 0.6f, 0.5f, 0.3f);
        m_manager.To(() => colour, v => colour = v, endColour, 1f).SetEase(Ease.Linear);
        var position = new Vector3(1f, -2f, 0.3f);
        var size = new Vector2(100f, 40f);
        var end3 = new Vector3(5f, 2f, 0.9f);
        var end2 = new Vector2(60f, 0.7f);
        m_manager.To(() => position, v => position = v, end3, 1f).SetEase(Ease.Linear);
        m_manager.To(() => size, v => size = v, end2, 1f).SetEase(Ease.Linear);

        m_manager.Update(0.5f, 0.5f);
        Assert.Equal(new Vector3(3f, 0f, 0.6f), position, new Vector3Tolerance(1e-6f));
        Assert.Equal(new Vector2(80f, 20.35f), size, new Vector2Tolerance(1e-4f));
        // The colour is copied into a Vector4 so that all four channels can be compared with one
        // tolerance.
        Assert.Equal(new Vector4(0.5f, 0.4f, 0.25f, 0.6f), new Vector4(colour.r, colour.g, colour.b, colour.a), new Vector4Tolerance(1e-6f));

        m_manager.Update(0.5f, 0.5f);
        Assert.Equal(end3, position);
        Assert.Equal(end2, size);
        Assert.Equal(endColour, colour);
    }

    /// <summary>
    /// The value type is int with a lerp given by the caller. Progress runs on over the loops up to
    /// 3, so the lerp must not clamp it: 0 + 4 * 3 = 12. The list also shows that the lerp is
    /// called once per update, even where a loop ends.
    /// </summary>
    [Fact]
    public void Incremental_loops_of_any_value_type_pass_progress_beyond_one_to_its_lerp()
    {
        int steps = 0;
        var progress = new List<float>();
        m_manager.To(() => 0, v => steps = v, 4, 1f, (from, to, t) =>
        {
            progress.Add(t);
            return (int)MathF.Round(from + (to - from) * t);
        }).SetEase(Ease.Linear).SetLoops(3, LoopType.Incremental);

        for (int i = 0; i < 6; i++)
        {
            m_manager.Update(0.5f, 0.5f);
        }

        Assert.Equal([0.5f, 1f, 1.5f, 2f, 2.5f, 3f], progress);
        Assert.Equal(12, steps);
    }

    private sealed class Vector3Tolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        /// <summary>
        /// The tolerance bounds the distance between the whole vectors, so no single component can
        /// be further off than that.
        /// </summary>
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;

        public int GetHashCode(Vector3 obj) => 0;
    }

    private sealed class Vector4Tolerance(float tolerance) : IEqualityComparer<Vector4>
    {
        public bool Equals(Vector4 x, Vector4 y) => Vector4.Distance(x, y) <= tolerance;

        public int GetHashCode(Vector4 obj) => 0;
    }

    private sealed class Vector2Tolerance(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 x, Vector2 y) => Vector2.Distance(x, y) <= tolerance;

        public int GetHashCode(Vector2 obj) => 0;
    }
}
