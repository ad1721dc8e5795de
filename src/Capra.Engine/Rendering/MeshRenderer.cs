namespace Capra;

/// <summary>Draws a mesh with the object's world transform in one colour.</summary>
public sealed class MeshRenderer : Behaviour
{
    public Mesh? Mesh;
    public Color Color = Color.White;
    public bool CastShadow = true;

    /// <summary>Every live renderer of the engine, for the backend to draw.</summary>
    internal static readonly List<MeshRenderer> Live = new();

    static MeshRenderer() => Engine.RegisterStaticReset(Live.Clear);

    public static IReadOnlyList<MeshRenderer> All => Live;

    protected internal override void OnBecameLive() => Live.Add(this);

    protected internal override void OnStoppedLive() => Live.Remove(this);
}
