using System.Numerics;

namespace Capra.Rendering;

/// <summary>A viewpoint for the renderer. The main camera is the first live one tagged "MainCamera", else the first live one.</summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public float NearClip = 0.1f;
    public float FarClip = 500f;

    /// <summary>The sky at the top of the screen; it fades to the sun's fog colour at the horizon.</summary>
    public Color Background = new(0.55f, 0.75f, 0.95f);

    /// <summary>The current engine's main camera (<see cref="RenderWorld.MainCamera"/>).</summary>
    public static Camera? Main => Engine.CurrentOrNull?.Rendering.MainCamera;

    /// <summary>World to view space: the camera looks along its forward (-Z) with its up as up.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = Transform;
            var position = t.Position;
            return Matrix4x4.CreateLookAt(position, position + t.Forward, t.Up);
        }
    }

    /// <summary>View to clip space for a screen of the given width-to-height ratio.</summary>
    public Matrix4x4 ProjectionMatrix(float aspect) =>
        Matrix4x4.CreatePerspectiveFieldOfView(Math.Clamp(FieldOfView, 1f, 179f) * MathX.Deg2Rad, MathF.Max(aspect, 1e-3f),
            MathF.Max(NearClip, 1e-3f), MathF.Max(FarClip, NearClip + 1e-2f));

    public Frustum Frustum(float aspect) => Rendering.Frustum.FromViewProjection(ViewMatrix * ProjectionMatrix(aspect));

    // The world it joined: the one it leaves, whichever engine is current then.
    private RenderWorld? renderWorld;

    protected internal override void OnBecameLive() => (renderWorld = Engine.Current.Rendering).Add(this);

    protected internal override void OnStoppedLive()
    {
        renderWorld?.Remove(this);
        renderWorld = null;
    }
}
