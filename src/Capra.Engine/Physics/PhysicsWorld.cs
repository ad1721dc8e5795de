using System.Numerics;

namespace Capra.Physics;

/// <summary>
/// The rigid-body world that the fixed steps advance. Bodies and colliders register themselves
/// while they are live; their state sits in dense arrays here, indexed by slot.
/// A step: game code's changes come in (moved transforms teleport bodies, moved static colliders
/// are rebuilt); moving shapes are paired by a hashed grid rebuilt each step and against a grid of
/// resting shapes (statics and sleepers) kept up to date as they change; each pair gets a contact
/// manifold (reused while the two keep still relative to each other); a soft-step sequential
/// impulse solver with warm starting resolves them; poses go back to the transforms; still
/// islands fall asleep; then the contact callbacks run.
/// </summary>
public sealed partial class PhysicsWorld
{
    private Body[] bodies = new Body[64];
    private RigidBody[] bodyOwners = new RigidBody[64];
    private int bodyCount;

    private Shape[] shapes = new Shape[64];
    private Collider[] shapeOwners = new Collider[64];
    private int shapeCount;

    // The transforms, kept at hand: the step reads and writes them for every body.
    private Transform[] bodyTransforms = new Transform[64];
    private Transform[] shapeTransforms = new Transform[64];

    private readonly uint[] layerMatrix = CreateLayerMatrix();
    private Vector3 gravity = new(0, -9.81f, 0);

    /// <summary>Acceleration of gravity, m/s².</summary>
    public Vector3 Gravity
    {
        get => gravity;
        set
        {
            if (!MathX.IsFinite(value))
            {
                DebugLog.Warning($"Ignored a non-finite gravity {value}.");
                return;
            }
            gravity = value;
            WakeAll();
        }
    }

    /// <summary>Bodies at rest fall asleep and cost nothing until touched or moved.</summary>
    public bool SleepingEnabled { get; set; } = true;

    /// <summary>Substeps of the contact solver in each fixed step; more is stiffer and dearer.</summary>
    public int Substeps
    {
        get => substeps;
        set => substeps = Math.Clamp(value, 1, 16);
    }

    private int substeps = 4;

    public int BodyCount => bodyCount;

    public int ColliderCount => shapeCount;

    public int SleepingBodyCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < bodyCount; i++)
                if (bodies[i].Has(BodyFlags.Sleeping)) n++;
            return n;
        }
    }

    /// <summary>Pairs of colliders near each other after the last step.</summary>
    public int ContactPairCount => cache.Count;

    /// <summary>Solve contacts against fixed things eight at a time (when the processor can); off only to compare.</summary>
    internal bool WideSolver { get => solver.UseWide; set => solver.UseWide = value; }

    internal ref Body BodyAt(int slot) => ref bodies[slot];

    // ---- Registration -------------------------------------------------------------------------

    internal void AddBody(RigidBody rb)
    {
        if (rb.world is not null) return;
        if (bodyCount == bodies.Length)
        {
            Array.Resize(ref bodies, bodyCount * 2);
            Array.Resize(ref bodyOwners, bodyCount * 2);
            Array.Resize(ref bodyTransforms, bodyCount * 2);
            GrowBodyArrays(bodyCount * 2);
        }
        int slot = bodyCount++;
        ref var b = ref bodies[slot];
        b = rb.detached;
        bodyOwners[slot] = rb;
        bodyTransforms[slot] = rb.Transform;
        rb.world = this;
        rb.slot = slot;

        var t = rb.Transform;
        b.Rotation = t.Rotation;
        b.Flags |= BodyFlags.MassDirty;
        b.Flags &= ~(BodyFlags.KinematicTarget | BodyFlags.Sleeping);
        b.Position = t.Position;
        b.LocalCenterOfMass = b.Has(BodyFlags.CustomCenterOfMass) ? b.LocalCenterOfMass : Vector3.Zero;
        b.Position += Vector3.Transform(b.LocalCenterOfMass, b.Rotation);
        b.PreviousPosition = b.Position;
        b.PreviousRotation = b.Rotation;
        OnBodyAdded(slot);

        // Colliders already live below this object that no nearer body claims now move with it.
        rb.colliders.Clear();
        foreach (var collider in rb.SceneObject.GetComponentsInChildren<Collider>())
            if (collider.world == this && NearestBody(collider) == rb) Attach(collider, rb);
        RefreshMass(rb);
        RememberWrittenPose(slot);
    }

    internal void RemoveBody(RigidBody rb)
    {
        if (rb.world != this) return;
        int slot = rb.slot;
        OnBodyRemoving(slot);
        rb.detached = bodies[slot];
        rb.detached.Flags &= ~(BodyFlags.Sleeping | BodyFlags.KinematicTarget);

        // The colliders let go of the slot before it is handed to another body: a shape still naming
        // it would be re-homed (or later removed) against whichever body moves in, or none.
        var orphans = rb.colliders.ToArray();
        foreach (var c in orphans) Detach(c);
        rb.colliders.Clear();
        rb.world = null;
        rb.slot = -1;

        int last = --bodyCount;
        if (slot != last)
        {
            bodies[slot] = bodies[last];
            var moved = bodyOwners[last];
            bodyOwners[slot] = moved;
            bodyTransforms[slot] = bodyTransforms[last];
            moved.slot = slot;
            foreach (var c in moved.colliders) shapes[c.shape].Body = slot;
        }
        bodyOwners[last] = null!;
        bodyTransforms[last] = null!;
        bodies[last] = default;

        // Its colliders fall back to a body further up, or become static.
        foreach (var c in orphans)
        {
            if (c.world != this) continue;
            var next = NearestBody(c);
            if (next is not null) Attach(c, next);
            else MakeStatic(c);
        }
    }

    internal void AddCollider(Collider c)
    {
        if (c.world is not null) return;
        if (shapeCount == shapes.Length)
        {
            Array.Resize(ref shapes, shapeCount * 2);
            Array.Resize(ref shapeOwners, shapeCount * 2);
            Array.Resize(ref shapeTransforms, shapeCount * 2);
        }
        int index = shapeCount++;
        if (shapeCount > reservedFor) ReserveStepStorage(shapeCount * 2);
        shapeOwners[index] = c;
        shapeTransforms[index] = c.Transform;
        shapes[index] = new Shape { Body = -1, Proxy = -1, Id = c.id };
        c.world = this;
        c.shape = index;
        OnShapesRehomed();
        CopySettings(c);
        var rb = NearestBody(c);
        if (rb is not null) Attach(c, rb);
        else MakeStatic(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.world != this) return;
        int index = c.shape;
        ref var s = ref shapes[index];
        OnShapeRemoving(index);
        OnShapesRehomed();
        if (s.Body >= 0)
        {
            var rb = bodyOwners[s.Body];
            rb.colliders.Remove(c);
            bodies[s.Body].Flags |= BodyFlags.MassDirty;
        }
        c.world = null;
        c.shape = -1;
        c.AttachedRigidBody = null;

        int last = --shapeCount;
        if (index != last)
        {
            shapes[index] = shapes[last];
            var moved = shapeOwners[last];
            shapeOwners[index] = moved;
            shapeTransforms[index] = shapeTransforms[last];
            moved.shape = index;
            OnShapeMoved(last, index);
        }
        shapeOwners[last] = null!;
        shapeTransforms[last] = null!;
        shapes[last] = default;
    }

    internal void OnColliderChanged(Collider c, bool massToo)
    {
        ref var s = ref shapes[c.shape];
        bool wasTrigger = s.IsTrigger;
        CopySettings(c);
        if (s.Body >= 0)
        {
            if (massToo) bodies[s.Body].Flags |= BodyFlags.MassDirty;
            WakeBody(s.Body);
        }
        else
        {
            RebuildStatic(c.shape);
        }
        if (wasTrigger != s.IsTrigger) OnShapeKindChanged(c.shape);
    }

    private void CopySettings(Collider c)
    {
        ref var s = ref shapes[c.shape];
        s.Friction = c.Friction;
        s.Restitution = c.Bounciness;
        s.RollingResistance = c.RollingResistance;
        s.Layer = c.Layer;
        s.IsTrigger = c.IsTrigger;
    }

    /// <summary>The nearest live rigid body on the collider's object or above it.</summary>
    private RigidBody? NearestBody(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var rb = t.SceneObject.GetComponent<RigidBody>();
            if (rb is not null && rb.world == this) return rb;
        }
        return null;
    }

    private void Attach(Collider c, RigidBody rb)
    {
        ref var s = ref shapes[c.shape];
        if (s.Body >= 0 && bodyOwners[s.Body] == rb) return;
        if (s.Body >= 0)
        {
            var old = bodyOwners[s.Body];
            old.colliders.Remove(c);
            bodies[s.Body].Flags |= BodyFlags.MassDirty;
        }
        else
        {
            OnStaticShapeLeaving(c.shape);
        }
        s.Body = rb.slot;
        s.OnChild = c.Transform != rb.Transform;
        OnShapesRehomed();
        c.AttachedRigidBody = rb;
        rb.colliders.Add(c);
        bodies[rb.slot].Flags |= BodyFlags.MassDirty;
        WakeBody(rb.slot);
        RefreshMass(rb);
    }

    private void MakeStatic(Collider c)
    {
        Detach(c);
        RebuildStatic(c.shape);
    }

    /// <summary>Takes the collider off its body (if any), leaving it in the world with no body and no static entry yet.</summary>
    private void Detach(Collider c)
    {
        ref var s = ref shapes[c.shape];
        if (s.Body >= 0)
        {
            bodyOwners[s.Body].colliders.Remove(c);
            bodies[s.Body].Flags |= BodyFlags.MassDirty;
        }
        s.Body = -1;
        s.OnChild = false;
        c.AttachedRigidBody = null;
        OnShapesRehomed();
    }

    /// <summary>
    /// Counts the times shapes came, went or changed bodies (a body's slot moves only then too): the
    /// notes of resting pairs, which name bodies by slot, and the list of static shapes hold only
    /// while it stands.
    /// </summary>
    private int shapeLayout = 1;

    private void OnShapesRehomed()
    {
        shapeLayout++;
        OnQueryShapesChanged();
    }

    /// <summary>Reads a static collider's pose and size from its transform again.</summary>
    private void RebuildStatic(int index)
    {
        ref var s = ref shapes[index];
        var c = shapeOwners[index];
        var t = c.Transform;
        var oldMin = s.Min;
        var oldMax = s.Max;
        bool existed = s.Proxy >= 0;
        s.SourcePosition = t.Position;
        s.SourceRotation = t.Rotation;
        s.SourceScale = t.LossyScale;
        s.Local = c.LocalGeometry(s.SourceScale);
        s.World = s.Local.Transformed(s.SourcePosition, s.SourceRotation);
        s.UpdateBounds();
        s.Version++;
        OnStaticShapeChanged(index, oldMin, oldMax, existed);
        OnQueryShapesChanged();
    }

    // ---- Mass -----------------------------------------------------------------------------------

    /// <summary>Works out the centre of mass and inertia from the colliders, when something changed.</summary>
    internal void RefreshMass(RigidBody rb)
    {
        if (rb.world != this) return;
        ref var b = ref bodies[rb.slot];
        if (!b.Has(BodyFlags.MassDirty)) return;
        b.Flags &= ~BodyFlags.MassDirty;

        var pivot = b.Position - Vector3.Transform(b.LocalCenterOfMass, b.Rotation);
        var bodyTransform = rb.Transform;
        var inverseBodyRotation = Quaternion.Inverse(bodyTransform.Rotation);

        // Each collider relative to the body's origin, in the body's frame.
        float totalVolume = 0;
        var weighted = Vector3.Zero;
        foreach (var c in rb.colliders)
        {
            var g = PivotGeometry(c, bodyTransform, inverseBodyRotation);
            shapes[c.shape].Local = g;
            shapes[c.shape].Version++;
            if (c.IsTrigger) continue;
            float v = MassProperties.Volume(g);
            totalVolume += v;
            weighted += g.Center * v;
        }

        if (!b.Has(BodyFlags.CustomCenterOfMass))
            b.LocalCenterOfMass = totalVolume > 0 ? weighted / totalVolume : Vector3.Zero;
        var com = b.LocalCenterOfMass;

        var inertia = default(Mat3);
        foreach (var c in rb.colliders)
        {
            ref var s = ref shapes[c.shape];
            if (!c.IsTrigger && totalVolume > 0)
            {
                float m = b.Mass * MassProperties.Volume(s.Local) / totalVolume;
                var own = Mat3.Rotate(s.Local.Axes, Mat3.Diagonal(MassProperties.UnitInertia(s.Local) * m));
                inertia += own + Mat3.PointInertia(s.Local.Center - com) * m;
            }
            s.Local.Center -= com;
        }
        if (totalVolume <= 0) inertia = Mat3.Identity * (0.1f * b.Mass);

        bool kinematic = b.Has(BodyFlags.Kinematic);
        b.InverseMass = kinematic ? 0f : 1f / b.Mass;
        b.InverseInertiaLocal = kinematic ? default : inertia.Inverse();
        b.Position = pivot + Vector3.Transform(com, b.Rotation);
        b.PreviousPosition = b.Position;
        b.InverseInertiaWorld = WorldInverseInertia(b);

        float reach = 0f;
        foreach (var c in rb.colliders)
        {
            var bounds = shapes[c.shape].Local.Bounds();
            reach = MathF.Max(reach, bounds.Center.Length() + bounds.Extents.Length());
        }
        b.BoundingRadius = reach;
        b.Flags |= BodyFlags.PoseChanged;
    }

    private static ShapeGeometry PivotGeometry(Collider c, Transform bodyTransform, Quaternion inverseBodyRotation)
    {
        var t = c.Transform;
        var g = c.LocalGeometry(t.LossyScale);
        if (t == bodyTransform) return g;
        var offset = Vector3.Transform(t.Position - bodyTransform.Position, inverseBodyRotation);
        var turn = inverseBodyRotation * t.Rotation;
        return g.Transformed(offset, turn);
    }

    internal static Mat3 WorldInverseInertia(in Body b)
    {
        var r = Mat3.FromQuaternion(b.Rotation);
        var world = Mat3.RotateSymmetric(r, b.InverseInertiaLocal);
        return b.AngularFree == Vector3.One ? world : world.Masked(b.AngularFree);
    }

    // ---- Layers ---------------------------------------------------------------------------------

    private static uint[] CreateLayerMatrix()
    {
        var m = new uint[32];
        Array.Fill(m, uint.MaxValue);
        return m;
    }

    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        if (layerA is < 0 or > 31 || layerB is < 0 or > 31)
        {
            DebugLog.Warning($"IgnoreLayerCollision: layers must be 0 to 31, not {layerA} and {layerB}.");
            return;
        }
        if (ignore)
        {
            layerMatrix[layerA] &= ~(1u << layerB);
            layerMatrix[layerB] &= ~(1u << layerA);
        }
        else
        {
            layerMatrix[layerA] |= 1u << layerB;
            layerMatrix[layerB] |= 1u << layerA;
        }
        WakeAll();
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB) =>
        layerA is >= 0 and <= 31 && layerB is >= 0 and <= 31 && (layerMatrix[layerA] & (1u << layerB)) == 0;

    private bool LayersCollide(int a, int b) => (layerMatrix[a] & (1u << b)) != 0;

    internal Bounds ShapeBounds(int index) => Bounds.FromMinMax(shapes[index].Min, shapes[index].Max);
}
