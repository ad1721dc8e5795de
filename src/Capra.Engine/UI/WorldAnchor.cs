using System.Numerics;
using Capra.Rendering;

namespace Capra.UI;

/// <summary>
/// Keeps a UI element over a point of the 3D world (a name over a model, a marker over a target):
/// every frame, after the camera has moved, its pivot goes to where the camera sees the point.
/// While the point is behind the camera the element is hidden (through a <see cref="CanvasGroup"/> on it).
/// </summary>
public sealed class WorldAnchor : UiBehaviour
{
    /// <summary>The object to follow; without one, <see cref="Offset"/> is a world position.</summary>
    public Transform? Target;

    /// <summary>Added to the target's position, in world units.</summary>
    public Vector3 Offset;

    /// <summary>The camera that looks; the main camera when unset.</summary>
    public Camera? Camera;

    /// <summary>Shifts the element on the screen from the projected point, in canvas units (y down).</summary>
    public Vector2 ScreenOffset;

    /// <summary>True while the point is in front of the camera.</summary>
    public bool IsVisible { get; private set; }

    /// <summary>Where the camera sees a world point on a screen of this size, in pixels from the top left; null behind it.</summary>
    public static Vector2? Project(Camera camera, Vector3 world, Vector2 screen)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), camera.ViewMatrix * camera.ProjectionMatrix(screen.X / MathF.Max(screen.Y, 1)));
        if (clip.W <= 1e-5f) return null;
        var ndc = new Vector2(clip.X, clip.Y) / clip.W;
        return new Vector2((ndc.X * 0.5f + 0.5f) * screen.X, (0.5f - ndc.Y * 0.5f) * screen.Y);
    }

    protected internal override void LateUpdate()
    {
        var camera = Camera is { IsActiveAndEnabled: true } own ? own : Capra.Rendering.Camera.Main;
        var rect = RectTransform;
        if (camera is null || (Target is not null && !Target.SceneObject.IsAlive))
        {
            Show(false);
            return;
        }
        var world = (Target?.Position ?? Vector3.Zero) + Offset;
        var screen = Engine.Current.Ui.ScreenSize;
        var point = Project(camera, world, screen);
        Show(point is not null);
        if (point is not { } p) return;
        var parentFrame = rect.Parent?.Frame ?? Canvas.ScreenFrame(screen);
        rect.AnchorMin = rect.AnchorMax = Anchor.TopLeft;
        rect.AnchoredPosition = parentFrame.ToLocal(p) + ScreenOffset;
    }

    private void Show(bool visible)
    {
        IsVisible = visible;
        var group = GetComponent<CanvasGroup>() ?? AddComponent<CanvasGroup>();
        group.Alpha = visible ? 1 : 0;
        group.BlocksRaycasts = visible;
    }
}
