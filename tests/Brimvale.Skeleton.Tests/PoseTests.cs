/*
 * Checks how a skeleton turns its setup values, animation keys and skins into bone positions, slot
 * contents and deformed vertices. Each test builds its own skeleton from the fixture without an
 * atlas, applies the "wave" animation or a skin, and then reads bones and slots. Applying an
 * animation sets only local values, so the tests that look at world positions call
 * UpdateWorldTransform afterwards.
 */
using Brimvale.Engine;
using Brimvale.Skeletal;
using Skel = Brimvale.Skeletal.Skeleton;

namespace Brimvale.Skeleton.Tests;

public sealed class PoseTests
{
    private const float EPS = 1e-4f;

    [Fact]
    public void The_setup_pose_puts_the_hand_where_the_bones_lead()
    {
        var skeleton = new Skel(Fixtures.Read());
        skeleton.UpdateWorldTransform();
        Bone hand = skeleton.FindBone("hand")!;
        // The arm turns 90 degrees at (10, 0); the hand sits 10 along it.
        Assert.Equal(10f, hand.worldX, EPS);
        Assert.Equal(10f, hand.worldY, EPS);
        // The fields a and c hold the cosine and sine of the world rotation here: 0 and 1 at 90
        // degrees, which the hand inherits from the arm.
        Assert.Equal(0f, hand.a, EPS);
        Assert.Equal(1f, hand.c, EPS);
    }

    [Theory]
    // time, root x, hand x, hand y, root scale x
    [InlineData(0f, 0f, 10f, 10f, 1f)]
    [InlineData(0.5f, 5f, 22.071068f, 7.071068f, 1f)] // arm at 45 degrees, root moved 5: hand (5 + 10 + 10 cos 45, 10 sin 45), scale held (stepped)
    [InlineData(1f, 10f, 50f, 0f, 2f)] // arm flat, root scaled 2 x 3: hand at 10 + 2 * (10 + 10)
    [InlineData(3f, 20f, 60f, 0f, 2f)] // past the end the last keys hold
    public void Sampling_meets_keys_linearly_and_holds_stepped_ones(float time, float rootX, float handX, float handY, float scaleX)
    {
        var skeleton = new Skel(Fixtures.Read());
        // Rotation keys add to the setup angle: at 0.5 the key gives -45, and 90 - 45 leaves the
        // arm at 45 degrees.
        skeleton.data.FindAnimation("wave")!.Apply(skeleton, -1f, time, false, null);
        skeleton.UpdateWorldTransform();
        Assert.Equal(rootX, skeleton.bones[0].x, EPS);
        Assert.Equal(scaleX, skeleton.bones[0].scaleX, EPS);
        // World positions pass through sine, cosine and several sums, so they are compared to
        // three decimals instead of within EPS.
        Assert.Equal(handX, skeleton.FindBone("hand")!.worldX, 3);
        Assert.Equal(handY, skeleton.FindBone("hand")!.worldY, 3);
    }

    [Theory]
    [InlineData(0.25f, true, 0.75f)]
    [InlineData(0.75f, false, 0.25f)]
    [InlineData(1.5f, true, 0f)]
    public void Slot_keys_change_what_shows_and_its_colour(float time, bool shows, float red)
    {
        // At 0.25 the first attachment key (0.5) is still ahead, so the setup glove shows. At 0.75
        // the null key hides it, and at 1.5 the second key brings it back. Red falls from 1 to 0
        // over the first second and then stays 0.
        var skeleton = new Skel(Fixtures.Read());
        skeleton.data.FindAnimation("wave")!.Apply(skeleton, -1f, time, false, null);
        Slot glove = skeleton.FindSlot("glove")!;
        Assert.Equal(shows, glove.attachment != null);
        Assert.Equal(red, glove.color.r, EPS);
    }

    [Fact]
    public void Deform_keys_move_the_mesh_and_its_copies_but_not_other_meshes()
    {
        var skeleton = new Skel(Fixtures.Read());
        var tinted = new Skin("tinted");
        // A tint other than white makes AddSkin copy the attachments, which gives the test a mesh
        // that is not the one the keys were read for.
        tinted.AddSkin(skeleton.data.defaultSkin!, new Color32(255, 0, 0, 255), null);
        skeleton.SetSkin(tinted);
        skeleton.SetSlotsToSetupPose();
        Slot glove = skeleton.FindSlot("glove")!;
        Assert.NotSame(skeleton.data.defaultSkin!.GetAttachment(1, "glove"), glove.attachment);

        new DeformTimelineProbe(skeleton).At(0.5f);
        // The key at time 1 adds 2 to the values at indexes 2 and 3, and the key at time 0 adds
        // nothing. Halfway, the setup vertex (4, 0) becomes (5, 1).
        Assert.Equal([0f, 0f, 5f, 1f, 4f, 4f], glove.deform);

        // This mesh also has six vertex values, so a matching size is not enough for the keys to
        // apply.
        glove.attachment = new MeshAttachment("other") { vertices = [0, 0, 1, 1, 2, 2] };
        new DeformTimelineProbe(skeleton).At(0.5f);
        Assert.Empty(glove.deform);
    }

    [Fact]
    public void Setting_a_skin_swaps_attachments_of_the_same_name()
    {
        var skeleton = new Skel(Fixtures.Read());
        Assert.Null(skeleton.FindSlot("sleeve")!.attachment);
        // SetSkin fills the slot by itself; no call to SetSlotsToSetupPose is needed.
        skeleton.SetSkin("front/jacket/01");
        Assert.Equal("sleeve01", skeleton.FindSlot("sleeve")!.attachment!.path);
        skeleton.SetSkin("front/jacket/02");
        Assert.Equal("sleeve02", skeleton.FindSlot("sleeve")!.attachment!.path);
        // Neither jacket has an attachment called "glove" (the first has only "glove2"), so the
        // slot keeps the mesh of the default skin.
        Assert.Same(skeleton.data.defaultSkin!.GetAttachment(1, "glove"), skeleton.FindSlot("glove")!.attachment);
        Assert.Throws<ArgumentException>(() => skeleton.SetSkin("ghost"));
    }

    /// <summary>Applies only the deform timelines of "wave", so other keys do not hide the glove.</summary>
    private sealed class DeformTimelineProbe(Skel skeleton)
    {
        public void At(float time)
        {
            // The attachment key that hides the glove lies at 0.5, the very time the test samples.
            foreach (Timeline t in skeleton.data.FindAnimation("wave")!.timelines.OfType<DeformTimeline>())
            {
                t.Apply(skeleton, -1f, time, null);
            }
        }
    }
}
