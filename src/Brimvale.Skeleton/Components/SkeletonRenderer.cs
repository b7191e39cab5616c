/*
 * Builds a skeleton from its data asset and redraws it from scratch each frame. Awake calls
 * Initialize, which makes the skeleton; LateUpdate calls BuildMeshes, which walks the slots in
 * draw order and appends their vertices and triangles to a target mesh. The target is the object's
 * own renderer, or moves between the parts of an enabled separator as separator slots are reached.
 * While there is no skeleton, nothing is built.
 */
using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Skeletal;

/// <summary>
/// Shows a skeleton: after every frame's updates its pose becomes triangles in the mesh of the
/// object's mesh renderer (or of the parts renderers of a render separator on the object), one
/// sub-mesh per run of slots on the same atlas page, coloured by skeleton, slot and attachment.
/// </summary>
public class SkeletonRenderer : MonoBehaviour
{
    private MeshRenderer? m_meshRenderer;

    /// <summary>The data to show; set before the object wakes, or call <see cref="Initialize"/>.</summary>
    public SkeletonDataAsset? skeletonDataAsset { get; set; }

    public string initialSkinName { get; set; } = "default";

    public Skeleton? skeleton { get; private set; }

    /// <summary>Slots at which a render separator starts its next part.</summary>
    public List<Slot> separatorSlots { get; } = [];

    public bool valid => skeleton != null;

    public MeshRenderer meshRenderer => m_meshRenderer ??= GetComponent<MeshRenderer>() ?? gameObject.AddComponent<MeshRenderer>();

    /// <summary>Builds the skeleton from the data asset (again, with <paramref name="overwrite"/>).</summary>
    public virtual void Initialize(bool overwrite)
    {
        // A repeated call without overwrite keeps the skeleton with its current pose and skin.
        if (skeleton != null && !overwrite)
        {
            return;
        }
        _ = meshRenderer;
        SkeletonData? data = skeletonDataAsset?.GetSkeletonData(false);
        if (data is null)
        {
            skeleton = null;
            return;
        }
        skeleton = new Skeleton(data);
        // "default" needs no lookup, because the default skin already serves as the fallback for
        // every skin. A name that isn't found leaves the skeleton as it was built, without an
        // error.
        if (initialSkinName.Length > 0 && initialSkinName != "default" && data.FindSkin(initialSkinName) is { } skin)
        {
            skeleton.SetSkin(skin);
            skeleton.SetSlotsToSetupPose();
        }
        // The list may hold slots of the skeleton just replaced, which the new draw order doesn't
        // contain. Callers must therefore add separator slots after this call.
        separatorSlots.Clear();
        skeleton.UpdateWorldTransform();
    }

    protected override void Awake() => Initialize(false);

    protected override void LateUpdate()
    {
        if (skeleton != null)
        {
            BuildMeshes();
        }
    }

    /// <summary>Turns the current pose into the meshes; runs every frame after the updates.</summary>
    public void BuildMeshes()
    {
        if (skeleton is null)
        {
            return;
        }
        // Bones may have been moved since the last frame, and LocalToWorld below relies on
        // up-to-date world transforms.
        skeleton.UpdateWorldTransform();
        float scale = skeletonDataAsset?.scale ?? 1f;
        SkeletonRenderSeparator? separator = GetComponent<SkeletonRenderSeparator>();
        bool separated = separator != null && separator.enabled && separator.partsRenderers.Count > 0;
        // The object's own mesh is emptied even when parts do the drawing; otherwise its last
        // unseparated picture would stay visible behind them.
        meshRenderer.mesh.Clear();
        meshRenderer.sharedMaterials.Clear();
        if (separated)
        {
            foreach (SkeletonPartsRenderer part in separator!.partsRenderers)
            {
                part.meshRenderer.mesh.Clear();
                part.meshRenderer.sharedMaterials.Clear();
            }
        }
        MeshRenderer target = separated ? separator!.partsRenderers[0].meshRenderer : meshRenderer;
        Span<Vector2> corners = stackalloc Vector2[4];
        foreach (Slot slot in skeleton.drawOrder)
        {
            if (separated)
            {
                int at = separatorSlots.IndexOf(slot);
                if (at >= 0)
                {
                    // The part follows from the slot's place in separatorSlots, not from how many
                    // separators were passed. With three parts, separator slot 0 selects part 1,
                    // and slots 1, 2 and beyond select part 2, the last. This runs before the
                    // skips below, so a separator slot that shows nothing still switches the part.
                    target = separator!.partsRenderers[Math.Min(at + 1, separator.partsRenderers.Count - 1)].meshRenderer;
                }
            }
            Attachment? attachment = slot.attachment;
            AtlasRegion? region = attachment?.region;
            if (region is null)
            {
                continue;
            }
            Color32 color = skeleton.color * slot.color * attachment!.color;
            // Skipped before the material check, so an invisible slot on another page doesn't
            // split a run into more sub-meshes.
            if (color.a == 0)
            {
                continue;
            }
            Mesh mesh = target.mesh;
            List<Material> materials = target.sharedMaterials;
            // Compares with the last material only, as slots must keep their draw order: pages A,
            // A, B, A give three sub-meshes. Each sub-mesh gets one material entry, which keeps
            // the two lists in step.
            if (materials.Count == 0 || !ReferenceEquals(materials[^1], region.page.material))
            {
                mesh.BeginSubMesh();
                materials.Add(region.page.material);
            }
            Bone bone = slot.bone;
            if (attachment is RegionAttachment quad)
            {
                quad.GetLocalCorners(corners);
                // Slots share one mesh, so indices start at the vertices already there: with 4
                // present, this quad uses 4 to 7.
                int first = mesh.vertexCount;
                for (int i = 0; i < 4; i++)
                {
                    (float x, float y) = bone.LocalToWorld(corners[i].X, corners[i].Y);
                    // The corners come as lower left, upper left, upper right, lower right, so u,
                    // v runs (0, 0), (0, 1), (1, 1), (1, 0). Scale turns skeleton units into world
                    // units: at 0.01, 250 becomes 2.5.
                    mesh.AddVertex(new Vector3(x * scale, y * scale, 0f), region.UV(i is 0 or 1 ? 0f : 1f, i is 1 or 2 ? 1f : 0f), color);
                }
                mesh.AddTriangle(first, first + 1, first + 2);
                mesh.AddTriangle(first + 2, first + 3, first);
            }
            else if (attachment is MeshAttachment triangles)
            {
                float[] vertices = triangles.vertices;
                // Deform values replace the vertex positions and are not offsets. They are used
                // only when their count matches this mesh; otherwise the mesh's own vertices are
                // drawn.
                bool deformed = slot.deform.Count == vertices.Length;
                int first = mesh.vertexCount;
                for (int i = 0; i < vertices.Length; i += 2)
                {
                    float lx = deformed ? slot.deform[i] : vertices[i], ly = deformed ? slot.deform[i + 1] : vertices[i + 1];
                    (float x, float y) = bone.LocalToWorld(lx, ly);
                    mesh.AddVertex(new Vector3(x * scale, y * scale, 0f), region.UV(triangles.regionUVs[i], triangles.regionUVs[i + 1]), color);
                }
                int[] t = triangles.triangles;
                // Stops before an incomplete last triple: 7 indices give two triangles.
                for (int i = 0; i + 2 < t.Length; i += 3)
                {
                    mesh.AddTriangle(first + t[i], first + t[i + 1], first + t[i + 2]);
                }
            }
        }
    }
}
