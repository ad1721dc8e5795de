using System.Numerics;

namespace Capra;

/// <summary>Position, rotation and scale of a scene object, relative to its parent.</summary>
public sealed class Transform
{
    private readonly List<Transform> children = new();
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 worldMatrix = Matrix4x4.Identity;
    private Quaternion worldRotation = Quaternion.Identity;
    private bool worldDirty = true;
    // Every child is marked moved already: the next move need not walk them again. A person's
    // limbs are posed every frame, so a headless crowd moves its people without touching them.
    private bool childrenMoved;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }

    /// <summary>The object's <see cref="SceneObject.IsAlive"/> turned round, kept here too: an animator checks each limb every frame, and this spares it a look at the object.</summary>
    internal bool OfDestroyedObject { get; set; }
    public Transform? Parent { get; private set; }
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;
    public string Name => SceneObject.Name;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        // Normalized so that the rotation matrix built from it adds no scale.
        set { localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    /// <summary>Local position and rotation in one go, the transform and what hangs under it marked moved once: an animator poses every limb this way each frame.</summary>
    internal void SetLocalPose(Vector3 position, Quaternion rotation)
    {
        localPosition = position;
        localRotation = Quaternion.Normalize(rotation);
        // A limb posed every frame is mostly still marked from the last: no call then.
        if (!worldDirty) MarkDirty();
    }

    public Vector3 LocalEulerAngles
    {
        get => MathX.ToEulerDegrees(localRotation);
        set => LocalRotation = MathX.FromEulerDegrees(value);
    }

    public Vector3 Position
    {
        get => WorldMatrix.Translation;
        set
        {
            if (Parent is null) LocalPosition = value;
            else
            {
                // Undoes the parent's translation, rotation and scale. Under an unrotated parent
                // at (10, 0, 0) with scale 2, world (14, 0, 0) becomes local (2, 0, 0).
                LocalPosition = Vector3.Transform(value, Parent.InverseWorldMatrix);
            }
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return worldRotation; }
        // World rotation is parent * local, so the parent's inverse goes on the left. With the
        // parent turned 90 degrees about Y, a world turn of 120 is stored as 30.
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => MathX.ToEulerDegrees(Rotation);
        set => Rotation = MathX.FromEulerDegrees(value);
    }

    /// <summary>World scale, ignoring any skew from rotated non-uniform parents.</summary>
    public Vector3 LossyScale => Parent is null ? localScale : Parent.LossyScale * localScale;

    public Matrix4x4 WorldMatrix
    {
        get { Refresh(); return worldMatrix; }
    }

    /// <summary>
    /// The world matrix inverted, kept until the transform moves: bodies under a parent that
    /// stands still (the people of a level) are placed through it several times a frame.
    /// </summary>
    internal Matrix4x4 InverseWorldMatrix
    {
        get
        {
            // Must run before the test below, because it clears inverseKnown when it rebuilds the
            // world matrix.
            Refresh();
            if (!inverseKnown)
            {
                Matrix4x4.Invert(worldMatrix, out inverseWorld);
                inverseKnown = true;
            }
            return inverseWorld;
        }
    }

    private Matrix4x4 inverseWorld;
    private bool inverseKnown;

    public Vector3 Forward => Vector3.Transform(MathX.Forward, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>Sets position and rotation in world space in one go.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>
    /// With keepWorldPose, position and rotation in the world are kept but local scale is not
    /// adjusted, so the world size can change under a scaled parent. Without it the local values
    /// stay and the object moves with its new parent.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == Parent) return;
        // Walks up from the new parent; meeting this transform there, or as the parent itself,
        // would close a loop and make every upward walk endless.
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"{Name} cannot become a child of its own descendant {parent!.Name}.");

        // Read before relinking, since both are worked out through the old parent.
        var position = Position;
        var rotation = Rotation;
        Parent?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);
        if (keepWorldPose)
        {
            Position = position;
            Rotation = rotation;
        }
        // Needed when the world pose is not kept: no setter has run then, and the cached world
        // values still belong to the old parent.
        MarkDirty();
        // Comes last because it can run game callbacks, which should see the new parent and pose.
        SceneObject.OnParentChanged();
    }

    /// <summary>Turns the object so that its forward axis points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var forward = target - Position;
        // A target at the object's own position gives no direction, so the rotation stays as it
        // is.
        if (forward.LengthSquared() < 1e-12f) return;
        Rotation = MathX.LookRotation(Vector3.Normalize(forward), worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    /// <summary>Rotates by Euler angles in degrees, about the local axes (or world axes when <paramref name="world"/>).</summary>
    public void Rotate(Vector3 eulerDegrees, bool world = false)
    {
        var delta = MathX.FromEulerDegrees(eulerDegrees);
        // A delta on the left turns about world axes, one on the right about the object's own. For
        // an object yawed 90 degrees, a local turn about X is a turn about world -Z.
        if (world) Rotation = delta * Rotation;
        else LocalRotation = localRotation * delta;
    }

    public void Rotate(Vector3 axis, float degrees, bool world = false)
    {
        // The axis may have any length except zero, which cannot be normalized.
        var delta = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathX.Deg2Rad * degrees);
        if (world) Rotation = delta * Rotation;
        else LocalRotation = localRotation * delta;
    }

    /// <summary>
    /// A local delta is rotated but not scaled, so a length of 1 is one world unit whatever the
    /// object's scale.
    /// </summary>
    public void Translate(Vector3 delta, bool world = false) =>
        Position += world ? delta : Vector3.Transform(delta, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        return Vector3.Transform(world, InverseWorldMatrix);
    }

    /// <summary>
    /// Applies rotation only, so lengths are kept; TransformPoint also applies scale and
    /// translation.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Finds a descendant by a slash-separated path of names, such as "Panel/Button".</summary>
    public Transform? Find(string path)
    {
        // Takes the first child with a matching name at each level and does not go back. If two
        // children are called "Panel" and only the second has a "Button", "Panel/Button" gives
        // null.
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var child in current.children)
                if (child.Name == part) { next = child; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>
    /// Also true for the transform itself and for any ancestor, not just the direct parent.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var p = this; p is not null; p = p.Parent)
            if (p == other) return true;
        return false;
    }

    /// <summary>
    /// A root has no sibling list here and gives -1.
    /// </summary>
    public int SiblingIndex => Parent?.children.IndexOf(this) ?? -1;

    public void SetSiblingIndex(int index)
    {
        if (Parent is null) return;
        Parent.children.Remove(this);
        // Clamped after the removal, so index is the final place. Among three siblings,
        // int.MaxValue becomes 2, the last; negative values become 0.
        Parent.children.Insert(Math.Clamp(index, 0, Parent.children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>
    /// Unlinks without OnParentChanged, which would add the dead object to the scene's roots.
    /// </summary>
    internal void DetachDestroyed()
    {
        Parent?.children.Remove(this);
        Parent = null;
    }

    private void MarkDirty()
    {
        if (worldDirty) return;
        worldDirty = true;
        if (childrenMoved) return;
        foreach (var child in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(children)) child.MarkDirty();
        childrenMoved = true;
    }

    /// <summary>
    /// Scale, then rotation, then translation, built in place rather than by multiplying three
    /// matrices: the same numbers as the products (each entry is one product plus zeros, and the
    /// added zero turns a negative zero positive as the products' zero terms would).
    /// </summary>
    internal static Matrix4x4 LocalMatrix(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        // Vectors are rows here, so scaling first means multiplying each matrix row by its own
        // axis scale; the translation goes in the fourth row.
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        m.M11 = scale.X * m.M11 + 0f;
        m.M12 = scale.X * m.M12 + 0f;
        m.M13 = scale.X * m.M13 + 0f;
        m.M21 = scale.Y * m.M21 + 0f;
        m.M22 = scale.Y * m.M22 + 0f;
        m.M23 = scale.Y * m.M23 + 0f;
        m.M31 = scale.Z * m.M31 + 0f;
        m.M32 = scale.Z * m.M32 + 0f;
        m.M33 = scale.Z * m.M33 + 0f;
        m.M41 = position.X + 0f;
        m.M42 = position.Y + 0f;
        m.M43 = position.Z + 0f;
        return m;
    }

    /// <summary>
    /// Whether a sphere given in this transform's space (its centre and radius) surely lies farther
    /// from <paramref name="point"/> than <paramref name="reach"/> plus its own world radius, told
    /// without bringing a moved transform up to date: from the nearest ancestor that is, and the
    /// lengths of the offsets and the largest scales in between. False when it cannot tell, or when
    /// this transform is up to date and the exact test is as cheap.
    /// </summary>
    internal bool SurelyBeyond(Vector3 center, float radius, Vector3 point, float reach)
    {
        if (!worldDirty) return false;
        float offset = center.Length(), scale = 1f;
        var t = this;
        // A transform that is up to date has every ancestor up to date too.
        while (t is not null && t.worldDirty)
        {
            float s = MathF.Max(MathF.Abs(t.localScale.X), MathF.Max(MathF.Abs(t.localScale.Y), MathF.Abs(t.localScale.Z)));
            offset = offset * s + t.localPosition.Length();
            scale *= s;
            t = t.Parent;
        }
        var origin = Vector3.Zero;
        float stretch = 1f;
        if (t is not null)
        {
            ref readonly var m = ref t.worldMatrix;
            origin = m.Translation;
            // No direction is stretched more than the root of the sum of the squares of the linear part.
            stretch = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13 + m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23 + m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33);
        }
        float nearest = Vector3.Distance(origin, point) - stretch * offset;
        float within = reach + radius * scale * stretch;
        // A little room for rounding: the answer must never be yes where the exact test says no.
        return nearest > within * 1.001f + 1e-3f;
    }

    /// <summary>
    /// The world matrix as reading <see cref="WorldMatrix"/> would work it out, the same numbers,
    /// but without writing it down: any thread may look while the main thread waits for it.
    /// </summary>
    internal Matrix4x4 WorldMatrixAsItStands()
    {
        if (!worldDirty) return worldMatrix;
        var local = LocalMatrix(localPosition, localRotation, localScale);
        return Parent is null ? local : local * Parent.WorldMatrixAsItStands();
    }

    private void Refresh()
    {
        if (!worldDirty) return;
        var local = LocalMatrix(localPosition, localRotation, localScale);
        if (Parent is null)
        {
            worldMatrix = local;
            worldRotation = localRotation;
        }
        else
        {
            worldMatrix = local * Parent.WorldMatrix;
            worldRotation = Quaternion.Normalize(Parent.Rotation * localRotation);
            // Only when set: the parent of a crowd is read by every thread, and stays in their caches unwritten.
            if (Parent.childrenMoved) Parent.childrenMoved = false;
        }
        worldDirty = false;
        inverseKnown = false;
    }
}
