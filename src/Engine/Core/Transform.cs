using System.Numerics;

namespace Engine;

/// <summary>
/// Placement of a scene object relative to its parent: position, rotation and scale. Matrices follow
/// System.Numerics' row-vector convention (world = local * parentWorld).
/// </summary>
public class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    /// <summary>The position relative to the parent (to the world for a root).</summary>
    [Field]
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; OnPlacementChanged(); }
    }

    /// <summary>The rotation relative to the parent; a value set is normalised.</summary>
    [Field]
    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); OnPlacementChanged(); }
    }

    /// <summary>The scale relative to the parent.</summary>
    [Field]
    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; OnPlacementChanged(); }
    }

    /// <summary>Rotation about the Z axis in degrees (the common case in 2D).</summary>
    public float LocalAngleZ
    {
        get
        {
            Quaternion q = _localRotation;
            return MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z)) * 180f / MathF.PI;
        }
        set => LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * MathF.PI / 180f);
    }

    /// <summary>The parent object's transform, or null for a root.</summary>
    public Transform? Parent => OwnerOrNull?.Parent?.Transform;

    /// <summary>The translation part of the local matrix (derived types place themselves differently).</summary>
    protected virtual Vector3 LocalTranslation => _localPosition;

    /// <summary>Scale, then rotation, then translation relative to the parent, as one matrix.</summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(LocalTranslation);

    /// <summary>The matrix from this transform's space to the world's.</summary>
    public Matrix4x4 LocalToWorld => Parent is { } p ? LocalMatrix * p.LocalToWorld : LocalMatrix;

    /// <summary>The matrix from the world's space to this transform's (the identity when it cannot be inverted, as with a zero scale).</summary>
    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out Matrix4x4 inv) ? inv : Matrix4x4.Identity;

    /// <summary>The position in the world; setting it moves the object so that it lands there.</summary>
    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set
        {
            SetLocalTranslation(Parent is { } p ? Vector3.Transform(value, p.WorldToLocal) : value);
            OnPlacementChanged();
        }
    }

    /// <summary>A point of this transform's space in world space.</summary>
    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    /// <summary>A point of world space in this transform's space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    /// <summary>Child by relative path, active or not.</summary>
    public Transform? Find(string path) => SceneObject.FindChild(path)?.Transform;

    internal void SetWorldMatrix(Matrix4x4 world)
    {
        Matrix4x4 local = Parent is { } p && Matrix4x4.Invert(p.LocalToWorld, out Matrix4x4 inv) ? world * inv : world;
        if (!Matrix4x4.Decompose(local, out Vector3 scale, out Quaternion rotation, out Vector3 translation)) return;
        _localScale = scale;
        _localRotation = rotation;
        SetLocalTranslation(translation);
        OnPlacementChanged();
    }

    /// <summary>Stores a translation given in the parent's space (derived types convert it).</summary>
    protected virtual void SetLocalTranslation(Vector3 translation) => _localPosition = translation;

    internal virtual void CopyPlacementFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
    }

    protected virtual void OnPlacementChanged() { }

    internal virtual void OnParentChanged() { }
}
