/*
 * Keeps each object's pose relative to its parent and derives the world values from it on demand.
 * The world matrix is cached and rebuilt only when its stale flag is set, pulling the parent's
 * matrix first. World-space setters convert their value into the parent's space and go through a
 * local setter, which marks the subtree stale. Reparenting runs through SetParent, which checks,
 * detaches, relinks and then restores the pose; a parent link and the parent's child list must
 * change together.
 */
using System.Numerics;
using Brimvale.Engine.SceneManagement;

namespace Brimvale.Engine;

/// <summary>
/// Position, rotation and scale of an object, and its place in the hierarchy. Matrices follow
/// System.Numerics (row vectors: a point p maps to Vector3.Transform(p, m)).
/// </summary>
public class Transform : Component
{
    internal Transform? m_parent;
    internal readonly List<Transform> m_children = new();
    internal Vector3 m_localPosition;
    private Quaternion m_localRotation = Quaternion.Identity;
    private Vector3 m_localScale = Vector3.One;
    private Matrix4x4 m_localToWorld = Matrix4x4.Identity;
    private bool m_worldDirty = true;

    public override Transform transform => this;

    public Transform? parent
    {
        get => m_parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            Transform t = this;
            while (t.m_parent is not null)
            {
                t = t.m_parent;
            }
            return t;
        }
    }

    public int childCount => m_children.Count;

    /// <summary>
    /// The children in sibling order, as they were when the loop began, for <c>foreach</c>. (Not
    /// IEnumerable on purpose: test asserts and serializers would treat a transform as a list.)
    /// </summary>
    public IEnumerator<Transform> GetEnumerator() => ((IEnumerable<Transform>)m_children.ToArray()).GetEnumerator();

    public Transform GetChild(int index)
    {
        // The cast turns a negative index into a huge unsigned one (-1 becomes 4294967295), so one
        // comparison rejects both ends of the range.
        if ((uint)index >= (uint)m_children.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"'{name}' has {m_children.Count} children.");
        }
        return m_children[index];
    }

    public virtual Vector3 localPosition
    {
        get => m_localPosition;
        set
        {
            m_localPosition = value;
            SetDirty();
        }
    }

    public Quaternion localRotation
    {
        get => m_localRotation;
        set
        {
            m_localRotation = Quaternion.Normalize(value);
            SetDirty();
        }
    }

    public Vector3 localScale
    {
        get => m_localScale;
        set
        {
            m_localScale = value;
            SetDirty();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees.</summary>
    public Vector3 localEulerAngles
    {
        get => Mathf.ToEuler(m_localRotation);
        set => localRotation = Mathf.Euler(value);
    }

    public Vector3 eulerAngles
    {
        get => Mathf.ToEuler(rotation);
        set => rotation = Mathf.Euler(value);
    }

    public Vector3 position
    {
        get => localToWorldMatrix.Translation;
        // The parent's matrix is inverted, not this object's, since a local position is measured
        // in the parent's space. Under an unrotated, unscaled root at (10, 0, 0), world (12, 0, 0)
        // is stored as (2, 0, 0).
        set => localPosition = m_parent is null ? value : m_parent.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        // Quaternion products apply the right operand first, so the local rotation comes before
        // the parent's; the setter cancels the parent by putting its inverse on the left.
        get => m_parent is null ? m_localRotation : m_parent.rotation * m_localRotation;
        set => localRotation = m_parent is null ? value : Quaternion.Inverse(m_parent.rotation) * value;
    }

    /// <summary>World scale, ignoring the skew that rotated, non-uniformly scaled parents cause.</summary>
    public Vector3 lossyScale => m_parent is null ? m_localScale : m_parent.lossyScale * m_localScale;

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);
    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (m_worldDirty)
            {
                // Row vectors apply the leftmost matrix first: scale, then rotate, then move. The
                // position is read through the virtual property, so an override that computes it
                // is honoured.
                Matrix4x4 local = Matrix4x4.CreateScale(m_localScale)
                    * Matrix4x4.CreateFromQuaternion(m_localRotation)
                    * Matrix4x4.CreateTranslation(localPosition);
                // Reading the parent's property also refreshes the parent, up to the root. This
                // upholds the rule SetDirty depends on: a node turns clean only after its parent
                // has.
                m_localToWorld = m_parent is null ? local : local * m_parent.localToWorldMatrix;
                m_worldDirty = false;
            }
            return m_localToWorld;
        }
    }

    /// <summary>
    /// Inversion fails when, for example, a scale on the path to the root is zero; the identity is
    /// then used, and InverseTransformPoint returns its input unchanged.
    /// </summary>
    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out Matrix4x4 inverse) ? inverse : Matrix4x4.Identity;

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, localToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, worldToLocalMatrix);

    /// <summary>
    /// Uses the rotation alone, so length is kept; TransformVector goes through the matrix and is
    /// scaled as well, though not moved. With a scale of 2 and no rotation, (1, 0, 0) stays (1, 0,
    /// 0) here and becomes (2, 0, 0) there.
    /// </summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, rotation);

    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(rotation));

    public Vector3 TransformVector(Vector3 vector) => Vector3.TransformNormal(vector, localToWorldMatrix);

    public Vector3 InverseTransformVector(Vector3 vector) => Vector3.TransformNormal(vector, worldToLocalMatrix);

    public void Translate(Vector3 translation, Space relativeTo = Space.Self) =>
        position += relativeTo == Space.World ? translation : TransformDirection(translation);

    public void Rotate(Vector3 eulerDegrees, Space relativeTo = Space.Self)
    {
        Quaternion delta = Mathf.Euler(eulerDegrees);
        if (relativeTo == Space.Self)
        {
            localRotation = m_localRotation * delta;
        }
        else
        {
            rotation = delta * rotation;
        }
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        this.position = position;
        this.rotation = rotation;
    }

    public void SetParent(Transform? parent) => SetParent(parent, true);

    /// <summary>
    /// Moves this object under <paramref name="parent"/> (null: make it a root of its scene), last
    /// among the siblings. With <paramref name="worldPositionStays"/> the world pose is kept;
    /// otherwise the local values are kept.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays)
    {
        GameObject go = gameObject;
        go.ThrowIfDestroyed();
        if (parent is not null)
        {
            parent.gameObject.ThrowIfDestroyed();
            // Walks from the new parent to its root. If A holds B and B holds C, putting A under C
            // visits C, B, A and throws; otherwise the links would form a loop and upward walks
            // such as root would not end.
            for (Transform? t = parent; t is not null; t = t.m_parent)
            {
                if (t == this)
                {
                    throw new InvalidOperationException($"Cannot make '{parent.name}' the parent of '{name}': it is '{name}' itself or one of its children.");
                }
            }
            if (parent.gameObject.m_live != go.m_live)
            {
                throw new InvalidOperationException($"Cannot put '{name}' under '{parent.name}': a prefab asset and a scene object cannot be mixed.");
            }
        }
        // Leaves the sibling index as it is, so setting the same parent again doesn't move the
        // object to the end.
        if (ReferenceEquals(parent, m_parent))
        {
            return;
        }
        Vector3 worldPosition = default;
        Quaternion worldRotation = default;
        Vector3 worldScale = default;
        // The world pose has to be read while the old parent is still linked, since these getters
        // go through it.
        if (worldPositionStays)
        {
            worldPosition = position;
            worldRotation = rotation;
            worldScale = lossyScale;
        }
        // Also read before Detach: afterwards root would be this object itself, and the scene
        // could no longer be found through its old ancestors.
        SceneData? scene = root.gameObject.m_scene;
        Detach();
        if (parent is null)
        {
            if (go.m_live)
            {
                SceneManager.AddRoot(scene ?? SceneManager.ActiveSceneData, go);
            }
        }
        else
        {
            m_parent = parent;
            parent.m_children.Add(this);
        }
        SetDirty();
        if (worldPositionStays)
        {
            position = worldPosition;
            rotation = worldRotation;
            Vector3 parentScale = m_parent?.lossyScale ?? Vector3.One;
            localScale = new Vector3(Divide(worldScale.X, parentScale.X), Divide(worldScale.Y, parentScale.Y), Divide(worldScale.Z, parentScale.Z));
        }
        if (go.m_live)
        {
            Lifecycle.UpdateActiveState(go);
        }
    }

    /// <summary>
    /// Undoes lossyScale for one component: world 6 under parent 2 gives local 3. A parent scale of
    /// 0 can't be undone, so the world value is kept rather than storing infinity or NaN.
    /// </summary>
    private static float Divide(float a, float b) => b == 0f ? a : a / b;

    private void Detach()
    {
        if (m_parent is not null)
        {
            m_parent.m_children.Remove(this);
            m_parent = null;
        }
        else
        {
            SceneManager.RemoveRoot(gameObject);
        }
    }

    internal void DetachDestroyed() => Detach();

    public bool IsChildOf(Transform parent)
    {
        // Starts at this transform, so a transform counts as a child of itself.
        for (Transform? t = this; t is not null; t = t.m_parent)
        {
            if (t == parent)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Finds a descendant by a path of child names, such as "Panel/Bar/Fill".</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        Transform current = this;
        foreach (string part in path.Split('/'))
        {
            // Empty parts are skipped: "/Panel//Bar/" finds the same as "Panel/Bar", and an empty
            // path returns this transform.
            if (part.Length == 0)
            {
                continue;
            }
            Transform? next = null;
            // Takes the first child with the name and doesn't come back: with two children named
            // "Panel" and a "Bar" only under the second, "Panel/Bar" gives null.
            foreach (Transform child in current.m_children)
            {
                if (child.name == part)
                {
                    next = child;
                    break;
                }
            }
            if (next is null)
            {
                return null;
            }
            current = next;
        }
        return current;
    }

    /// <summary>A direct child with this name, or a depth-first search below for one.</summary>
    public Transform? FindDeep(string childName)
    {
        foreach (Transform child in m_children)
        {
            if (child.name == childName)
            {
                return child;
            }
        }
        foreach (Transform child in m_children)
        {
            Transform? found = child.FindDeep(childName);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public int GetSiblingIndex()
    {
        if (m_parent is not null)
        {
            return m_parent.m_children.IndexOf(this);
        }
        return gameObject.m_scene?.roots.IndexOf(gameObject) ?? 0;
    }

    /// <summary>Moves this object to <paramref name="index"/> among its siblings (clamped to the valid range).</summary>
    public void SetSiblingIndex(int index)
    {
        if (m_parent is not null)
        {
            MoveWithin(m_parent.m_children, this, index);
        }
        else if (gameObject.m_scene is { } scene)
        {
            MoveWithin(scene.roots, gameObject, index);
        }
    }

    private static void MoveWithin<T>(List<T> list, T item, int index) where T : class
    {
        int current = list.IndexOf(item);
        // Clamped against the full count, and the item is removed before it is inserted, so index
        // is its final place: moving A to 2 in A, B, C, D leaves B, C, D and then gives B, C, A,
        // D. int.MaxValue lands last.
        index = Math.Clamp(index, 0, list.Count - 1);
        if (current < 0 || current == index)
        {
            return;
        }
        list.RemoveAt(current);
        list.Insert(index, item);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void DetachChildren()
    {
        // Loops over a copy because SetParent removes each child from m_children, and changing a
        // list inside its own foreach throws.
        foreach (Transform child in m_children.ToArray())
        {
            child.SetParent(null, true);
        }
    }

    /// <summary>Marks this world matrix and all below as stale. A clean node always has a clean parent, so a dirty node's subtree is dirty already.</summary>
    internal void SetDirty()
    {
        if (m_worldDirty)
        {
            return;
        }
        m_worldDirty = true;
        foreach (Transform child in m_children)
        {
            child.SetDirty();
        }
    }

    /// <summary>Copies the local pose (and, for rect transforms, the layout values) of another transform.</summary>
    internal virtual void CopyPoseFrom(Transform source)
    {
        m_localPosition = source.m_localPosition;
        m_localRotation = source.m_localRotation;
        m_localScale = source.m_localScale;
        m_worldDirty = true;
    }

    /// <summary>Takes the place of another transform on the same object (a plain one replaced by a rect transform).</summary>
    internal void TakeOver(Transform old)
    {
        m_localPosition = old.m_localPosition;
        m_localRotation = old.m_localRotation;
        m_localScale = old.m_localScale;
        m_parent = old.m_parent;
        if (m_parent is not null)
        {
            // Put in the old one's slot so that the sibling order holds. A root needs no such
            // step, as scenes list game objects rather than transforms.
            m_parent.m_children[m_parent.m_children.IndexOf(old)] = this;
        }
        m_children.AddRange(old.m_children);
        foreach (Transform child in m_children)
        {
            child.m_parent = this;
            // The children must not stay clean under this stale node, or a later SetDirty would
            // stop at this node and leave their matrices outdated.
            child.SetDirty();
        }
        old.m_children.Clear();
        old.m_parent = null;
        m_worldDirty = true;
    }
}
