using Capra.Rendering;

namespace Capra.CameraRig;

/// <summary>
/// Sits on the main camera's object and, in LateUpdate (after everything has moved this frame),
/// places it where the live virtual camera of highest priority says, blending when that changes.
/// </summary>
public sealed class CameraBrain : Behaviour
{
    private CameraState output, blendFrom;
    private bool hasOutput, blending;
    private float blendElapsed;

    /// <summary>Seconds of the blend from one virtual camera to the next; 0 cuts.</summary>
    public float BlendTime = 0.6f;

    public VirtualCamera? ActiveCamera { get; private set; }

    protected internal override void LateUpdate()
    {
        var active = VirtualCamera.Active;
        if (active is null) return;
        // Real time: the view stays smooth in slow motion and can still be turned while paused.
        float dt = Time.UnscaledDeltaTime;
        if (active != ActiveCamera)
        {
            blending = hasOutput && ActiveCamera is not null && BlendTime > 0f;
            blendFrom = output;
            blendElapsed = 0f;
            ActiveCamera = active;
        }

        var state = active.UpdateState(dt);
        if (blending)
        {
            blendElapsed += dt;
            float t = MathX.Clamp01(blendElapsed / BlendTime);
            state = CameraState.Blend(blendFrom, state, t * t * (3f - 2f * t));
            if (t >= 1f) blending = false;
        }

        output = state;
        hasOutput = true;
        Transform.SetPositionAndRotation(state.Position, state.Rotation);
        if (GetComponent<Camera>() is { } camera) camera.FieldOfView = state.FieldOfView;
    }
}
