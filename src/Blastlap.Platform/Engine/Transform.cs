using System.Numerics;

namespace Blastlap.Platform.Engine;

/// <summary>
/// Position, rotation and scale of a scene object, relative to its parent. Axes: x right, y up,
/// z forward; a positive turn about an axis is clockwise seen from that axis's tip.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> children = new();
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Action? moved;

    // Transforms in this subtree, this one included, with a Moved handler: a move skips the subtrees
    // where nobody listens (a car's many visual children). A child taken out when destroyed keeps
    // counting for its old parent, which only costs a walk, never a missed handler.
    private int listeners;

    internal Transform(SceneObject sceneObject)
    {
        SceneObject = sceneObject;
    }

    public SceneObject SceneObject { get; }

    public Transform? Parent { get; private set; }

    public IReadOnlyList<Transform> Children => children;

    public int ChildCount => children.Count;

    /// <summary>Raised after the pose changed through this transform or an ancestor's setter (physics keeps its body in step).</summary>
    internal Action? Moved
    {
        get => moved;
        set
        {
            var had = moved is not null;
            moved = value;
            if (had != value is not null)
            {
                AddListeners(had ? -1 : 1);
            }
        }
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            NotifyMoved();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = value;
            NotifyMoved();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            NotifyMoved();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => Engine.EulerAngles.FromQuaternion(localRotation);
        set => LocalRotation = Engine.EulerAngles.ToQuaternion(value);
    }

    public Vector3 Position
    {
        get => Parent is null ? localPosition : Vector3.Transform(localPosition, Parent.LocalToWorldMatrix);
        set
        {
            if (Parent is null)
            {
                LocalPosition = value;
                return;
            }

            Matrix4x4.Invert(Parent.LocalToWorldMatrix, out var inverse);
            LocalPosition = Vector3.Transform(value, inverse);
        }
    }

    public Quaternion Rotation
    {
        get => Parent is null ? localRotation : Parent.Rotation * localRotation;
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Engine.EulerAngles.FromQuaternion(Rotation);
        set => Rotation = Engine.EulerAngles.ToQuaternion(value);
    }

    /// <summary>Scale as seen from the world (exact for parents that are not rotated and non-uniformly scaled at once).</summary>
    public Vector3 LossyScale => Parent is null ? localScale : Parent.LossyScale * localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Axes.Up, Rotation);

    /// <summary>Scale, then rotation, then translation, then the parent's matrix (System.Numerics row-vector order).</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
            return Parent is null ? local : local * Parent.LocalToWorldMatrix;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Matrix4x4.Invert(LocalToWorldMatrix, out var inverse);
            return inverse;
        }
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null)
            {
                t = t.Parent;
            }

            return t;
        }
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);

    /// <summary>A world direction in this transform's frame, scale applied (as a point would be, without the translation).</summary>
    public Vector3 InverseTransformVector(Vector3 world) => Vector3.TransformNormal(world, WorldToLocalMatrix);

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>Sets both with one move notification, so physics and the children follow once, to the whole pose.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        if (Parent is null)
        {
            localPosition = position;
            localRotation = rotation;
        }
        else
        {
            Matrix4x4.Invert(Parent.LocalToWorldMatrix, out var inverse);
            localPosition = Vector3.Transform(position, inverse);
            localRotation = Quaternion.Inverse(Parent.Rotation) * rotation;
        }

        NotifyMoved();
    }

    /// <summary>Turns by the Euler angles (degrees) in this transform's own frame.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = localRotation * Engine.EulerAngles.ToQuaternion(eulerDegrees);

    /// <summary>Turns by an angle (degrees) about an axis given in this transform's own frame.</summary>
    public void Rotate(Vector3 localAxis, float degrees) =>
        LocalRotation = localRotation * Quaternion.CreateFromAxisAngle(Vector3.Normalize(localAxis), degrees * MathF.PI / 180f);

    /// <summary>Re-parents; with <paramref name="keepWorldPose"/> the object stays where it is in the world.</summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == Parent)
        {
            return;
        }

        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException("A transform cannot become a child of its own descendant.");
            }
        }

        var position = Position;
        var rotation = Rotation;
        Parent?.AddListeners(-listeners);
        Parent?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);
        parent?.AddListeners(listeners);
        if (keepWorldPose)
        {
            Position = position;
            Rotation = rotation;
        }

        SceneObject.OnParentChanged();
        NotifyMoved();
    }

    public Transform GetChild(int index) => children[index];

    /// <summary>Finds a descendant by a path of names separated by "/"; ".." goes up to the parent.</summary>
    public Transform? Find(string path)
    {
        // Walks the path in place: finding a child every frame costs no garbage.
        Transform? current = this;
        var text = path.AsSpan();
        foreach (var range in text.Split('/'))
        {
            var part = text[range];
            if (part.IsEmpty)
            {
                continue;
            }

            if (current is null)
            {
                return null;
            }

            if (part is "..")
            {
                current = current.Parent;
                continue;
            }

            if (part is ".")
            {
                continue;
            }

            Transform? next = null;
            foreach (var child in current.children)
            {
                if (part.SequenceEqual(child.SceneObject.Name) && !child.SceneObject.IsDestroyed)
                {
                    next = child;
                    break;
                }
            }

            current = next;
        }

        return current;
    }

    public bool IsChildOf(Transform ancestor)
    {
        for (var p = Parent; p is not null; p = p.Parent)
        {
            if (p == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    internal void DetachChild(Transform child) => children.Remove(child);

    private void AddListeners(int change)
    {
        if (change == 0)
        {
            return;
        }

        for (var t = this; t is not null; t = t.Parent)
        {
            t.listeners += change;
        }
    }

    private void NotifyMoved()
    {
        if (listeners == 0)
        {
            return;
        }

        moved?.Invoke();
        foreach (var child in children)
        {
            child.NotifyMoved();
        }
    }
}
