namespace Capra.Rendering;

/// <summary>
/// Draws a mesh with the object's world transform. <see cref="Color"/> tints the mesh's own vertex
/// colours (white keeps them as built); a colour with alpha below 1 is drawn see-through.
/// </summary>
public sealed class MeshRenderer : Behaviour
{
    public Mesh? Mesh;
    public Color Color = Color.White;
    public bool CastShadow = true;

    /// <summary>Multiplies the colour's alpha: the follow camera fades what stands between it and its target.</summary>
    public float Opacity = 1f;

    /// <summary>The colour drawn: <see cref="Color"/> with <see cref="Opacity"/> applied.</summary>
    public Color DrawnColor => Opacity >= 1f ? Color : Color with { A = Color.A * Math.Max(0f, Opacity) };

    /// <summary>Full brightness whatever the light: for lamps, flashing lights and markers that must read at any angle.</summary>
    public bool Unlit;

    /// <summary>A soft dark disc on the ground under the mesh: the cheap shadow of things that move.</summary>
    public bool BlobShadow;

    /// <summary>The disc's size as a multiple of the mesh's footprint.</summary>
    public float BlobShadowScale = 1.15f;

    /// <summary>Every live renderer of the engine, for the backend to draw.</summary>
    /// <summary>The current engine's live renderers (<see cref="RenderWorld.Renderers"/>); none without an engine.</summary>
    public static IReadOnlyList<MeshRenderer> All => Engine.CurrentOrNull?.Rendering.Renderers ?? [];

    /// <summary>The world-space sphere that holds the mesh as it stands now; empty without a mesh.</summary>
    public BoundingSphere WorldBounds => Mesh is null ? default : Mesh.BoundingSphere.Transform(Transform.WorldMatrix);

    // The world it joined: the one it leaves, whichever engine is current then.
    private RenderWorld? renderWorld;

    protected internal override void OnBecameLive() => (renderWorld = Engine.Current.Rendering).Add(this);

    protected internal override void OnStoppedLive()
    {
        renderWorld?.Remove(this);
        renderWorld = null;
    }
}
