using System.Numerics;

namespace Capra;

public sealed partial class PhysicsWorld
{
    /// <summary>One fixed step, then the collision callbacks of the contacts that began in it.</summary>
    internal void Step(float dt)
    {
        if (!(dt > 0f) || !float.IsFinite(dt)) return;
        SyncFromScene(dt);
        Integrate(dt);
        Finish();
    }

    /// <summary>Takes in what game code did since the last step: moved transforms, targets, bad values.</summary>
    private void SyncFromScene(float dt)
    {
        for (int i = 0; i < bodyCount; i++)
        {
            var rb = bodyOwners[i];
            ref var b = ref bodies[i];
            if (b.Has(BodyFlags.MassDirty)) RefreshMass(rb);
            DetectTeleport(i, rb, ref b);
            if (!MathX.IsFinite(b.Velocity) || !MathX.IsFinite(b.AngularVelocity) || !MathX.IsFinite(b.Force) || !MathX.IsFinite(b.Torque)
                || !MathX.IsFinite(b.Acceleration) || !MathX.IsFinite(b.AngularAcceleration))
                Restore(i, "its velocity or forces");
            b.PreviousPosition = b.Position;
            b.PreviousRotation = b.Rotation;
            if (b.Has(BodyFlags.KinematicTarget)) ApplyTarget(ref b, dt);
            b.InverseInertiaWorld = WorldInverseInertia(b);
        }
        for (int i = 0; i < shapeCount; i++)
        {
            ref var s = ref shapes[i];
            if (!s.IsStatic) continue;
            var t = shapeOwners[i].Transform;
            if (t.Position != s.SourcePosition || t.Rotation != s.SourceRotation || t.LossyScale != s.SourceScale) RebuildStatic(i);
        }
    }

    /// <summary>Game code moved the transform since the world last wrote it: the body jumps there.</summary>
    private void DetectTeleport(int slot, RigidBody rb, ref Body b)
    {
        var t = rb.Transform;
        Vector3 position, scale;
        Quaternion rotation;
        if (t.Parent is null)
        {
            position = t.LocalPosition;
            rotation = t.LocalRotation;
            scale = t.LocalScale;
        }
        else
        {
            position = t.Position;
            rotation = t.Rotation;
            scale = t.LossyScale;
        }
        if (position == b.WrittenPosition && rotation == b.WrittenRotation && scale == b.WrittenScale) return;
        if (!MathX.IsFinite(position) || !MathX.IsFinite(rotation))
        {
            DebugLog.Warning($"{rb.Name}: its transform was given a non-finite pose; the body stays where it was.");
            WriteTransform(slot, b.Position, b.Rotation);
            return;
        }
        if (scale != b.WrittenScale)
        {
            foreach (var c in rb.colliders) shapes[c.shape].Local = c.LocalGeometry(c.Transform.LossyScale);
            b.Flags |= BodyFlags.MassDirty;
        }
        b.Rotation = rotation;
        b.Position = position + Vector3.Transform(b.LocalCenterOfMass, rotation);
        b.Flags &= ~BodyFlags.KinematicTarget;
        RefreshMass(rb);
        b.WrittenPosition = position;
        b.WrittenRotation = rotation;
        b.WrittenScale = scale;
        WakeBody(slot);
    }

    /// <summary>A kinematic body gets the velocity that carries it to its target in one step; a dynamic one is placed there.</summary>
    private static void ApplyTarget(ref Body b, float dt)
    {
        b.Flags &= ~BodyFlags.KinematicTarget;
        var rotation = b.KinematicRotation;
        var position = b.KinematicPosition + Vector3.Transform(b.LocalCenterOfMass, rotation);
        if (b.Has(BodyFlags.Kinematic))
        {
            b.Velocity = (position - b.Position) / dt;
            var delta = rotation * Quaternion.Conjugate(b.Rotation);
            if (delta.W < 0) delta = -delta;
            float sinHalf = new Vector3(delta.X, delta.Y, delta.Z).Length();
            float angle = 2f * MathF.Atan2(sinHalf, delta.W);
            b.AngularVelocity = sinHalf > 1e-9f ? new Vector3(delta.X, delta.Y, delta.Z) / sinHalf * (angle / dt) : Vector3.Zero;
        }
        else
        {
            b.Position = position;
            b.Rotation = rotation;
            b.PreviousPosition = position;
            b.PreviousRotation = rotation;
        }
    }

    private void Integrate(float dt)
    {
        for (int i = 0; i < bodyCount; i++)
        {
            ref var b = ref bodies[i];
            if (b.Has(BodyFlags.Sleeping)) continue;
            if (b.IsDynamic)
            {
                var a = b.Force * b.InverseMass + b.Acceleration;
                if (b.Has(BodyFlags.Gravity)) a += gravity;
                b.Velocity = (b.Velocity + a * dt) * (1f / (1f + b.Drag * dt)) * b.LinearFree;
                var alpha = b.InverseInertiaWorld.Transform(b.Torque) + b.AngularAcceleration * b.AngularFree;
                b.AngularVelocity = (b.AngularVelocity + alpha * dt) * (1f / (1f + b.AngularDrag * dt)) * b.AngularFree;
            }
            b.Position += b.Velocity * dt;
            b.Rotation = IntegrateRotation(b.Rotation, b.AngularVelocity, dt);
            b.Force = b.Acceleration = b.Torque = b.AngularAcceleration = Vector3.Zero;
        }
    }

    internal static Quaternion IntegrateRotation(Quaternion q, Vector3 w, float dt)
    {
        var spin = new Quaternion(w.X, w.Y, w.Z, 0f) * q;
        return Quaternion.Normalize(new Quaternion(q.X + 0.5f * dt * spin.X, q.Y + 0.5f * dt * spin.Y, q.Z + 0.5f * dt * spin.Z, q.W + 0.5f * dt * spin.W));
    }

    private void Finish()
    {
        for (int i = 0; i < bodyCount; i++)
        {
            ref var b = ref bodies[i];
            if (!MathX.IsFinite(b.Position) || !MathX.IsFinite(b.Rotation) || !MathX.IsFinite(b.Velocity) || !MathX.IsFinite(b.AngularVelocity))
            {
                b.Position = b.PreviousPosition;
                b.Rotation = b.PreviousRotation;
                Restore(i, "the step");
            }
            if (!b.Has(BodyFlags.Interpolate)) WriteTransform(i, b.Position, b.Rotation);
        }
        UpdateBodyShapes();
    }

    /// <summary>World geometry and bounds of every shape carried by a body, at the body's pose.</summary>
    private void UpdateBodyShapes()
    {
        for (int i = 0; i < shapeCount; i++)
        {
            ref var s = ref shapes[i];
            if (s.Body < 0) continue;
            ref var b = ref bodies[s.Body];
            s.World = s.Local.Transformed(b.Position, b.Rotation);
            s.UpdateBounds();
        }
    }

    /// <summary>Puts a body that met a non-finite value back to rest at its last good pose.</summary>
    private void Restore(int slot, string what)
    {
        ref var b = ref bodies[slot];
        DebugLog.Warning($"{bodyOwners[slot].Name}: a non-finite value in {what}; the body is put back to rest where it was.");
        if (!MathX.IsFinite(b.Position) || !MathX.IsFinite(b.Rotation))
        {
            b.Position = MathX.IsFinite(b.PreviousPosition) ? b.PreviousPosition : Vector3.Zero;
            b.Rotation = MathX.IsFinite(b.PreviousRotation) ? Quaternion.Normalize(b.PreviousRotation) : Quaternion.Identity;
        }
        b.Velocity = b.AngularVelocity = Vector3.Zero;
        b.Force = b.Acceleration = b.Torque = b.AngularAcceleration = Vector3.Zero;
        b.Flags &= ~BodyFlags.KinematicTarget;
    }

    /// <summary>Frame step 4, after the fixed steps: interpolated bodies show the blend of their last two poses.</summary>
    internal void Interpolate(float alpha)
    {
        alpha = Math.Clamp(alpha, 0f, 1f);
        for (int i = 0; i < bodyCount; i++)
        {
            ref var b = ref bodies[i];
            if (!b.Has(BodyFlags.Interpolate)) continue;
            var position = Vector3.Lerp(b.PreviousPosition, b.Position, alpha);
            var rotation = Quaternion.Slerp(b.PreviousRotation, b.Rotation, alpha);
            WriteTransform(i, position, rotation);
        }
    }

    /// <summary>Places the transform at a centre-of-mass pose and remembers what was written.</summary>
    private void WriteTransform(int slot, Vector3 com, Quaternion rotation)
    {
        ref var b = ref bodies[slot];
        var t = bodyOwners[slot].Transform;
        var pivot = com - Vector3.Transform(b.LocalCenterOfMass, rotation);
        if (t.Parent is null)
        {
            t.LocalPosition = pivot;
            t.LocalRotation = rotation;
            b.WrittenPosition = t.LocalPosition;
            b.WrittenRotation = t.LocalRotation;
            b.WrittenScale = t.LocalScale;
        }
        else
        {
            t.SetPositionAndRotation(pivot, rotation);
            b.WrittenPosition = t.Position;
            b.WrittenRotation = t.Rotation;
            b.WrittenScale = t.LossyScale;
        }
    }

    private void RememberWrittenPose(int slot)
    {
        ref var b = ref bodies[slot];
        var t = bodyOwners[slot].Transform;
        bool root = t.Parent is null;
        b.WrittenPosition = root ? t.LocalPosition : t.Position;
        b.WrittenRotation = root ? t.LocalRotation : t.Rotation;
        b.WrittenScale = root ? t.LocalScale : t.LossyScale;
    }

    internal void OnBodyTeleported(int slot)
    {
        ref var b = ref bodies[slot];
        WriteTransform(slot, b.Position, b.Rotation);
    }

    // ---- Sleep ----------------------------------------------------------------------------------

    internal void WakeBody(int slot)
    {
        ref var b = ref bodies[slot];
        b.SleepTimer = 0f;
        b.Flags &= ~BodyFlags.Sleeping;
    }

    internal void PutToSleep(int slot)
    {
        ref var b = ref bodies[slot];
        b.Flags |= BodyFlags.Sleeping;
        b.Velocity = b.AngularVelocity = Vector3.Zero;
    }

    private void WakeAll()
    {
        for (int i = 0; i < bodyCount; i++) WakeBody(i);
    }

    // ---- Hooks for the contact pipeline ---------------------------------------------------------

    private void GrowBodyArrays(int capacity) { }
    private void OnBodyAdded(int slot) { }
    private void OnBodyRemoving(int slot) { }
    private void OnBodyMoved(int from, int to) { }
    private void OnShapeRemoving(int index) { }
    private void OnShapeMoved(int from, int to) { }
    private void OnShapeKindChanged(int index) { }
    private void OnStaticShapeLeaving(int index) { }
    private void OnStaticShapeChanged(int index) { }
}
