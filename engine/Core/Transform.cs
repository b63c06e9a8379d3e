using System.Numerics;

namespace Obrinax.Engine;

/// <summary>
/// Placement of a <see cref="SceneObject"/> in the tree: parent, ordered children, and a local position,
/// rotation about z (degrees) and scale. World values are computed from the chain of parents each time
/// they are read. Every object has exactly one, made with it.
/// </summary>
public sealed class Transform : Component
{
    internal readonly List<Transform> children = new();
    internal Transform? parent;
    private Vector3 localPosition;
    private float localRotation;
    private Vector3 localScale = Vector3.One;

    internal Transform()
    {
    }

    public Transform? Parent => parent;

    public int ChildCount => children.Count;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set => localPosition = value;
    }

    /// <summary>Rotation about the z axis relative to the parent, in degrees (counter-clockwise for a y-up view).</summary>
    public float LocalRotation
    {
        get => localRotation;
        set => localRotation = value;
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set => localScale = value;
    }

    /// <summary>Local scale, then rotation about z, then translation, then the parent's.</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            Matrix4x4 local = Matrix4x4.CreateScale(localScale)
                * Matrix4x4.CreateRotationZ(localRotation * (MathF.PI / 180f))
                * Matrix4x4.CreateTranslation(localPosition);
            return parent is null ? local : local * parent.LocalToWorld;
        }
    }

    public Vector3 WorldPosition
    {
        get => parent is null ? localPosition : Vector3.Transform(localPosition, parent.LocalToWorld);
        set
        {
            if (parent is null)
            {
                localPosition = value;
            }
            else if (Matrix4x4.Invert(parent.LocalToWorld, out Matrix4x4 inverse))
            {
                localPosition = Vector3.Transform(value, inverse);
            }
            else
            {
                // A parent scaled to zero has no inverse: keep at least the offset from it.
                localPosition = value - parent.WorldPosition;
            }
        }
    }

    /// <summary>The sum of the rotations along the chain, in degrees.</summary>
    public float WorldRotation
    {
        get => parent is null ? localRotation : localRotation + parent.WorldRotation;
        set => localRotation = parent is null ? value : value - parent.WorldRotation;
    }

    /// <summary>The product of the scales along the chain (exact without rotated non-uniform scales in between).</summary>
    public Vector3 WorldScale => parent is null ? localScale : localScale * parent.WorldScale;

    /// <summary>Index among the parent's children (or among the scene's roots); setting it clamps to the valid range.</summary>
    public int SiblingIndex
    {
        get
        {
            List<Transform>? list = SiblingList(out List<SceneObject>? roots);
            return list is not null ? list.IndexOf(this) : roots?.IndexOf(SceneObject) ?? 0;
        }

        set
        {
            List<Transform>? list = SiblingList(out List<SceneObject>? roots);
            if (list is not null)
            {
                Move(list, this, value);
            }
            else if (roots is not null)
            {
                Move(roots, SceneObject, value);
            }
        }
    }

    public Transform GetChild(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, children.Count);
        return children[index];
    }

    public void SetAsFirstSibling() => SiblingIndex = 0;

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    /// <summary>
    /// Moves this object under <paramref name="newParent"/> as its last child, or to the top of its tree when
    /// null (the scene's roots; a part of a detached template becomes a detached root of its own). With
    /// <paramref name="keepWorld"/> the world position, rotation and scale stay; otherwise the local ones do.
    /// Enable/disable callbacks follow at once where being live changes (for example a template part
    /// entering the scene).
    /// </summary>
    public void SetParent(Transform? newParent, bool keepWorld = true)
    {
        SceneObject self = SceneObject;
        if (self.destroyed)
        {
            throw new InvalidOperationException("cannot move destroyed object '" + self.Name + "'");
        }

        if (ReferenceEquals(newParent, parent))
        {
            return;
        }

        if (newParent is not null)
        {
            if (newParent.SceneObject.destroyed)
            {
                throw new InvalidOperationException("cannot move '" + self.Name + "' under destroyed object '" + newParent.Name + "'");
            }

            if (!ReferenceEquals(newParent.SceneObject.world, self.world))
            {
                throw new ArgumentException("'" + newParent.Name + "' belongs to another world", nameof(newParent));
            }

            for (Transform? t = newParent; t is not null; t = t.parent)
            {
                if (ReferenceEquals(t, this))
                {
                    throw new ArgumentException("'" + self.Name + "' cannot be moved under itself or one of its children", nameof(newParent));
                }
            }
        }

        MoveTo(newParent, keepWorld, toScene: !self.IsDetached);
    }

    /// <summary>The child at a relative path of names ("a/b/c"), exact and case-sensitive, inactive ones included; null when there is none.</summary>
    public Transform? FindChild(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Length == 0)
        {
            return null;
        }

        return FindPath(this, path.Split('/'), 0);
    }

    // The copier and SetParent's checked path share this; toScene says where a new root goes.
    internal void MoveTo(Transform? newParent, bool keepWorld, bool toScene)
    {
        SceneObject self = SceneObject;
        Vector3 worldPosition = default;
        float worldRotation = 0;
        Vector3 worldScale = default;
        if (keepWorld)
        {
            worldPosition = WorldPosition;
            worldRotation = WorldRotation;
            worldScale = WorldScale;
        }

        if (parent is not null)
        {
            parent.children.Remove(this);
        }
        else if (!self.detachedRoot)
        {
            self.world.Roots.Remove(self);
        }

        parent = newParent;
        if (newParent is not null)
        {
            self.detachedRoot = false;
            newParent.children.Add(this);
        }
        else if (toScene)
        {
            self.detachedRoot = false;
            self.world.Roots.Add(self);
        }
        else
        {
            self.detachedRoot = true;
        }

        if (keepWorld)
        {
            WorldPosition = worldPosition;
            WorldRotation = worldRotation;
            Vector3 parentScale = newParent?.WorldScale ?? Vector3.One;
            localScale = new Vector3(Divide(worldScale.X, parentScale.X), Divide(worldScale.Y, parentScale.Y), Divide(worldScale.Z, parentScale.Z));
        }

        WorldState.RefreshTree(self);
    }

    internal void CopyPlacementFrom(Transform other)
    {
        localPosition = other.localPosition;
        localRotation = other.localRotation;
        localScale = other.localScale;
    }

    private List<Transform>? SiblingList(out List<SceneObject>? roots)
    {
        roots = null;
        if (parent is not null)
        {
            return parent.children;
        }

        SceneObject self = SceneObject;
        if (!self.detachedRoot && !self.destroyed)
        {
            roots = self.world.Roots;
        }

        return null;
    }

    private static void Move<T>(List<T> list, T item, int index)
    {
        int from = list.IndexOf(item);
        if (from < 0)
        {
            return;
        }

        list.RemoveAt(from);
        list.Insert(Math.Clamp(index, 0, list.Count), item);
    }

    // Under a zero-scaled parent any local scale looks the same; keep the world value rather than divide by zero.
    private static float Divide(float value, float by) => by == 0 ? value : value / by;

    private static Transform? FindPath(Transform at, string[] names, int index)
    {
        string name = names[index];
        if (name.Length == 0)
        {
            return null;
        }

        for (int i = 0; i < at.children.Count; i++)
        {
            Transform child = at.children[i];
            SceneObject o = child.SceneObject;
            if (o.destroyRequested || o.destroyed || !string.Equals(o.Name, name, StringComparison.Ordinal))
            {
                continue;
            }

            Transform? found = index == names.Length - 1 ? child : FindPath(child, names, index + 1);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }
}
