using System.Numerics;

namespace Capra.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Wakes the body and every body of its sleeping island.</summary>
    internal void WakeBody(int slot)
    {
        ref var b = ref bodies[slot];
        b.SleepTimer = 0f;
        if (!b.Has(BodyFlags.Sleeping)) return;
        int island = b.Island;
        if (island < 0)
        {
            WakeOne(slot);
            return;
        }
        for (int link = islands.First(island); link >= 0; link = islands.Next(link))
        {
            var rb = islands.Member(link);
            if (rb.world == this && rb.slot >= 0) WakeOne(rb.slot);
        }
        islands.Release(island);
    }

    private void WakeOne(int slot)
    {
        ref var b = ref bodies[slot];
        b.Flags &= ~BodyFlags.Sleeping;
        wokeAt[slot] = stamp;
        b.Island = -1;
        b.SleepTimer = 0f;
        foreach (var c in bodyOwners[slot].colliders)
        {
            ref var s = ref shapes[c.shape];
            if (s.Proxy < 0) continue;
            resting.Remove(s.Proxy);
            s.Proxy = -1;
        }
    }

    /// <summary>Sends one body to sleep on its own (RigidBody.Sleep).</summary>
    internal void PutToSleep(int slot)
    {
        ref var b = ref bodies[slot];
        if (b.Has(BodyFlags.Sleeping)) return;
        if (b.Has(BodyFlags.PoseChanged))
        {
            foreach (var c in bodyOwners[slot].colliders)
            {
                ref var s = ref shapes[c.shape];
                s.World = s.Local.Transformed(b.Position, b.Rotation);
                s.UpdateBounds();
            }
            b.Flags &= ~BodyFlags.PoseChanged;
            b.InverseInertiaWorld = WorldInverseInertia(b);
            OnQueryBodyShapesMoved();
        }
        Sleep(slot, islands.Create());
    }

    private void WakeAll()
    {
        for (int i = 0; i < bodyCount; i++) WakeBody(i);
    }

    /// <summary>Wakes the sleeping bodies whose shapes reach into the box: their support may have gone.</summary>
    private void WakeRestingNear(Vector3 min, Vector3 max)
    {
        nearby.Clear();
        var margin = new Vector3(RestingMargin * 2f);
        resting.Collect(min - margin, max + margin, nearby);
        for (int i = 0; i < nearby.Count; i++)
        {
            int slot = shapes[nearby[i]].Body;
            if (slot >= 0 && bodies[slot].Has(BodyFlags.Sleeping)) WakeBody(slot);
        }
        nearby.Clear();
    }

    // ---- Registration hooks ---------------------------------------------------------------------

    /// <summary>Shapes the step's working storage is sized for.</summary>
    private int reservedFor;

    /// <summary>
    /// Sizes what the step fills (pairs, contacts, the grid of moving shapes) for this many shapes
    /// and about two contacts each, as they are added: a level's steps then allocate nothing, even
    /// while its bodies spread out and meet more of each other. A scene that needs more still grows.
    /// </summary>
    private void ReserveStepStorage(int shapes)
    {
        reservedFor = shapes;
        int contacts = shapes * 2;
        cache.Reserve(contacts);
        candidates.Reserve(contacts);
        solver.Reserve(contacts);
        movingGrid.Reserve(shapes);
        events.Reserve(shapes);
        notTouching.Capacity = Math.Max(notTouching.Capacity, contacts);
        if (remembered.Length < shapes) Array.Resize(ref remembered, shapes);
        if (proxyShape.Length < shapes)
        {
            Array.Resize(ref proxyShape, shapes);
            Array.Resize(ref proxyMin, shapes);
            Array.Resize(ref proxyMax, shapes);
        }
        if (awakeShapes.Length < shapes) awakeShapes = new int[shapes];
    }

    private void GrowBodyArrays(int capacity)
    {
        Array.Resize(ref solverIndex, capacity);
        Array.Resize(ref solvedDynamic, capacity);
        Array.Resize(ref motionMargin, capacity);
        Array.Resize(ref wokeAt, capacity);
    }

    private void OnBodyAdded(int slot)
    {
        ref var b = ref bodies[slot];
        b.Island = -1;
        b.SleepTimer = 0f;
        b.Flags |= BodyFlags.PoseChanged;
    }

    private void OnBodyRemoving(int slot)
    {
        ref var b = ref bodies[slot];
        if (b.Has(BodyFlags.Sleeping))
        {
            WakeBody(slot);
            return;
        }
        foreach (var c in bodyOwners[slot].colliders)
        {
            ref var s = ref shapes[c.shape];
            WakeRestingNear(s.Min, s.Max);
        }
    }

    private void OnShapeRemoving(int index)
    {
        ref var s = ref shapes[index];
        if (s.Proxy >= 0)
        {
            resting.Remove(s.Proxy);
            s.Proxy = -1;
        }
        if (s.Body >= 0) WakeBody(s.Body);
        if (!s.IsTrigger) WakeRestingNear(s.Min, s.Max);
    }

    private void OnShapeMoved(int from, int to)
    {
        int proxy = shapes[to].Proxy;
        if (proxy >= 0) resting.SetShape(proxy, to);
    }

    private void OnShapeKindChanged(int index)
    {
        int slot = shapes[index].Body;
        if (slot >= 0) WakeBody(slot);
    }

    /// <summary>A static shape becomes part of a body.</summary>
    private void OnStaticShapeLeaving(int index)
    {
        ref var s = ref shapes[index];
        if (s.Proxy < 0) return;
        resting.Remove(s.Proxy);
        s.Proxy = -1;
        if (!s.IsTrigger) WakeRestingNear(s.Min, s.Max);
    }

    /// <summary>A static shape was built or moved: it re-enters the resting grid and wakes what rested on it.</summary>
    private void OnStaticShapeChanged(int index, Vector3 oldMin, Vector3 oldMax, bool existed)
    {
        ref var s = ref shapes[index];
        if (s.Proxy >= 0) resting.Remove(s.Proxy);
        s.Proxy = resting.Add(index, s.Min, s.Max);
        if (s.IsTrigger) return;
        if (existed) WakeRestingNear(oldMin, oldMax);
        WakeRestingNear(s.Min, s.Max);
    }
}
