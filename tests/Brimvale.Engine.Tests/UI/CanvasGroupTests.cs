/*
 * Checks how the alphas of nested groups reach an image's tint, read right after each change with
 * no frame run.
 */
using Brimvale.Engine;
using Brimvale.Engine.UI;

namespace Brimvale.Engine.Tests;

public sealed class CanvasGroupTests : EngineTest
{
    [Fact]
    public void Group_alphas_multiply_into_the_render_tint_up_to_a_group_that_ignores_its_parents()
    {
        var outer = new GameObject("outer").AddComponent<CanvasGroup>();
        var middle = new GameObject("middle").AddComponent<CanvasGroup>();
        middle.transform.SetParent(outer.transform);
        var image = new GameObject("image").AddComponent<Image>();
        image.transform.SetParent(middle.transform);

        outer.alpha = 0.5f;
        middle.alpha = 0.4f;
        Assert.Equal(0.2f, image.renderTint.a, 5);

        middle.ignoreParentGroups = true;
        Assert.Equal(0.4f, image.renderTint.a, 5);

        // Disabling the middle group drops both its alpha and its ignoreParentGroups, so the outer
        // 0.5 counts again.
        middle.enabled = false;
        Assert.Equal(0.5f, image.renderTint.a, 5);

        // An alpha above 1 is held to 1.
        outer.alpha = 7f;
        Assert.Equal(1f, outer.alpha);
        Assert.Equal(Color.white, image.renderTint);
    }
}
