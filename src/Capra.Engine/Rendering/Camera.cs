namespace Capra;

/// <summary>A viewpoint for the renderer. The main camera is the first live one tagged "MainCamera", else the first live one.</summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    public float FieldOfView = 60f;
    public float NearClip = 0.1f;
    public float FarClip = 500f;
    public Color Background = new(0.55f, 0.75f, 0.95f);

    private static readonly List<Camera> Live = new();

    static Camera() => Engine.RegisterStaticReset(Live.Clear);

    public static Camera? Main
    {
        get
        {
            foreach (var camera in Live)
                if (camera.Tag == MainCameraTag) return camera;
            return Live.Count > 0 ? Live[0] : null;
        }
    }

    protected internal override void OnBecameLive() => Live.Add(this);

    protected internal override void OnStoppedLive() => Live.Remove(this);
}
