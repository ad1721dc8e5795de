using System.Numerics;
using Capra.Rendering;

namespace Capra.UI;

public enum CanvasMode
{
    /// <summary>Drawn over everything, after the 3D scene and the camera canvases.</summary>
    Overlay,

    /// <summary>Drawn over its camera's picture, before the overlay canvases; falls back to overlay without a live camera.</summary>
    Camera,
}

public enum CanvasScaleMode
{
    /// <summary>Canvas units are scaled so that the reference resolution fits the screen.</summary>
    ScaleWithScreenSize,

    /// <summary>Canvas units are <see cref="Canvas.ScaleFactor"/> pixels, whatever the screen.</summary>
    ConstantPixelSize,
}

/// <summary>
/// The root of a user-interface tree: every element below it is laid out in canvas units and
/// drawn over the scene. A canvas inside another canvas is a plain group of the outer one.
/// </summary>
public sealed class Canvas : Behaviour
{
    public CanvasMode Mode = CanvasMode.Overlay;

    /// <summary>The camera of a <see cref="CanvasMode.Camera"/> canvas.</summary>
    public Camera? WorldCamera;

    /// <summary>Canvases draw in ascending order (camera canvases before overlay ones); later ones are on top.</summary>
    public int SortOrder;

    public CanvasScaleMode ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution = new(1920, 1080);

    /// <summary>0 scales with the width, 1 with the height, in between a blend (in log space, so that 0.5 is fair to both).</summary>
    public float MatchWidthOrHeight = 0.5f;

    /// <summary>Pixels per canvas unit under <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor = 1f;

    /// <summary>
    /// Whether Tab, the arrows and the gamepad move the focus among this canvas's controls. A
    /// level's HUD turns it off, so that the keys that steer never wander onto its buttons.
    /// </summary>
    public bool Navigation = true;

    internal int registration;

    /// <summary>True unless the canvas lies inside another one.</summary>
    public bool IsRoot
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() is not null) return false;
            return true;
        }
    }

    /// <summary>True when the canvas draws over a live camera's picture rather than over everything.</summary>
    public bool DrawsWithCamera => Mode == CanvasMode.Camera && WorldCamera is { } camera && camera.IsActiveAndEnabled;

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? AddComponent<RectTransform>();

    /// <summary>Pixels per canvas unit on a screen of this size.</summary>
    public float ScaleFor(Vector2 screen)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0)
            return ScaleFactor > 0 && float.IsFinite(ScaleFactor) ? ScaleFactor : 1f;
        if (screen.X <= 0 || screen.Y <= 0) return 1f;
        float logWidth = MathF.Log2(screen.X / ReferenceResolution.X);
        float logHeight = MathF.Log2(screen.Y / ReferenceResolution.Y);
        return MathF.Pow(2, MathX.Lerp(logWidth, logHeight, MathX.Clamp01(MatchWidthOrHeight)));
    }

    /// <summary>The current screen's size in canvas units.</summary>
    public Vector2 Size => RootFrame(UiSystem.CurrentScreenSize).Size;

    /// <summary>The root frame: the whole screen, in canvas units.</summary>
    public UiFrame RootFrame(Vector2 screen)
    {
        float scale = ScaleFor(screen);
        return new UiFrame(Vector2.Zero, new Vector2(scale), screen / scale);
    }

    internal static UiFrame ScreenFrame(Vector2 screen) => new(Vector2.Zero, Vector2.One, screen);

    protected internal override void OnBecameLive() => Engine.Current.Ui.Register(this);

    protected internal override void OnStoppedLive() => Engine.CurrentOrNull?.Ui.Unregister(this);
}
