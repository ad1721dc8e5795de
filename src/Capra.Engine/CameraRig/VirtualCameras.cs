namespace Capra.CameraRig;

/// <summary>One engine's live virtual cameras, in the order they came live: the brain shows the one of highest priority.</summary>
public sealed class VirtualCameras
{
    private readonly List<VirtualCamera> live = new();
    private int enableCounter;

    public IReadOnlyList<VirtualCamera> Live => live;

    /// <summary>The live virtual camera of highest priority (of those, the one that came live last), or none.</summary>
    public VirtualCamera? Active
    {
        get
        {
            VirtualCamera? best = null;
            foreach (var camera in live)
                if (best is null || camera.Priority > best.Priority || (camera.Priority == best.Priority && camera.EnableOrder > best.EnableOrder)) best = camera;
            return best;
        }
    }

    /// <summary>Adds a camera that came live; returns its place in the enable order.</summary>
    internal int Add(VirtualCamera camera)
    {
        live.Add(camera);
        return ++enableCounter;
    }

    internal void Remove(VirtualCamera camera) => live.Remove(camera);
}
