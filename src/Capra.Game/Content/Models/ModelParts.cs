using System.Numerics;
using Capra.Rendering;

namespace Capra.Game.Content;

/// <summary>Small helpers the model builders share: a named child with a renderer, and a model's measured size.</summary>
public static class ModelParts
{
    /// <summary>Puts <paramref name="mesh"/> on <paramref name="owner"/> itself.</summary>
    public static MeshRenderer Draw(SceneObject owner, Mesh mesh, bool blobShadow = false, bool unlit = false)
    {
        var renderer = owner.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.BlobShadow = blobShadow;
        renderer.Unlit = unlit;
        return renderer;
    }

    /// <summary>A child object named <paramref name="name"/> at <paramref name="localPosition"/>, drawing <paramref name="mesh"/>: a limb pivots about that point.</summary>
    public static SceneObject Part(SceneObject parent, string name, Vector3 localPosition, Mesh mesh, bool blobShadow = false, bool unlit = false)
    {
        var part = parent.Scene.Create(name, parent.Transform);
        part.Transform.LocalPosition = localPosition;
        Draw(part, mesh, blobShadow, unlit);
        return part;
    }

    /// <summary>
    /// The box, in the root's own space, that holds every mesh of the model as it stands: what a
    /// collider of the model should span.
    /// </summary>
    public static (Vector3 Min, Vector3 Max) MeasureBounds(SceneObject root)
    {
        Matrix4x4.Invert(root.Transform.WorldMatrix, out var toRoot);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var renderer in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (renderer.Mesh is not { } mesh) continue;
            var toLocal = renderer.Transform.WorldMatrix * toRoot;
            var (a, b) = mesh.Bounds;
            for (int corner = 0; corner < 8; corner++)
            {
                var p = new Vector3((corner & 1) == 0 ? a.X : b.X, (corner & 2) == 0 ? a.Y : b.Y, (corner & 4) == 0 ? a.Z : b.Z);
                var q = Vector3.Transform(p, toLocal);
                min = Vector3.Min(min, q);
                max = Vector3.Max(max, q);
            }
        }
        return min.X > max.X ? (Vector3.Zero, Vector3.Zero) : (min, max);
    }
}
