namespace Capra.Rendering;

/// <summary>
/// The sun: a directional light along the object's forward axis, with the scene's ambient light and
/// fog. Ambient light comes from the sky above (<see cref="Ambient"/>) and the ground below
/// (<see cref="GroundAmbient"/>), so that faces turned away from the sun still show their shape.
/// </summary>
public sealed class Light : Behaviour
{
    public Color Color = new(1f, 0.96f, 0.9f);
    public float Intensity = 1f;
    public Color Ambient = new(0.45f, 0.48f, 0.55f);
    public Color GroundAmbient = new(0.38f, 0.36f, 0.33f);
    public Color FogColor = new(0.72f, 0.82f, 0.93f);
    public float FogNear = 60f;
    public float FogFar = 220f;

    /// <summary>The current engine's sun (<see cref="RenderWorld.Sun"/>).</summary>
    public static Light? Sun => Engine.CurrentOrNull?.Rendering.Sun;

    // The world it joined: the one it leaves, whichever engine is current then.
    private RenderWorld? renderWorld;

    protected internal override void OnBecameLive() => (renderWorld = Engine.Current.Rendering).Add(this);

    protected internal override void OnStoppedLive()
    {
        renderWorld?.Remove(this);
        renderWorld = null;
    }
}
