using System.Numerics;
using Capra.CameraRig;
using Capra.Rendering;

namespace Capra.Animals;

/// <summary>
/// The player's hands on the goat, through the keys of <see cref="KeyBindings"/>; by default WASD or the arrows (or the left stick) steer relative to the
/// camera's view on the ground, Shift (or the right shoulder, or a pressed stick) runs, Space or J (or
/// the south button) jumps (J alone while a tool holds Space), and F, E, the left mouse button or the west button headbutt.
/// </summary>
/// <remarks>
/// The view a direction is read in is taken when the keys change and then held: the camera swinging
/// round behind the goat by itself does not turn the goat further (held S runs back the way the
/// camera looked, it does not chase the camera round). The player's own orbit turns the held view with it.
/// </remarks>
public sealed class GoatInput : Behaviour
{
    /// <summary>The view that steering is relative to; none uses the main camera.</summary>
    public Transform? CameraTransform;

    /// <summary>A change of direction beyond this many degrees takes the view afresh.</summary>
    private const float NewDirectionDegrees = 25f;

    private AnimalController? animal;
    private bool holding;
    private Vector2 heldStick;
    private Vector3 heldForward;
    private float orbitSeen;

    protected internal override void Awake() => animal = GetComponent<AnimalController>();

    protected internal override void Update()
    {
        if (animal is null || !animal.IsAlive) return;
        if (Time.Held)
        {
            // The keys belong to whatever covers the game; the goat stands as it was left.
            holding = false;
            animal.Move(Vector3.Zero);
            animal.Sprint = false;
            return;
        }
        var stick = ReadStick();
        animal.Move(ToWorld(stick));
        var keys = KeyBindings.Current;
        animal.Sprint = keys.IsHeld(PlayerAction.Run)
            || Input.GetGamepadButton(GamepadButton.RightShoulder) || Input.GetGamepadButton(GamepadButton.LeftStick);
        if (keys.WasPressed(PlayerAction.Jump) || Input.GetGamepadButtonDown(GamepadButton.South)) animal.Jump();
        if (keys.WasPressed(PlayerAction.Headbutt) || (Input.GetMouseButtonDown(MouseButton.Left) && !Engine.Current.Ui.IsPointerOverUi) || Input.GetGamepadButtonDown(GamepadButton.West))
        {
            if (animal.FindMode<AttackMode>() is { } attack) animal.ActivateMode(attack.ID.ID);
        }
    }

    /// <summary>Steering as (right, forward), length at most 1: keys give full tilt, the stick its own.</summary>
    private static Vector2 ReadStick()
    {
        var keys = Vector2.Zero;
        var bound = KeyBindings.Current;
        if (bound.IsHeld(PlayerAction.MoveForward)) keys.Y += 1f;
        if (bound.IsHeld(PlayerAction.MoveBack)) keys.Y -= 1f;
        if (bound.IsHeld(PlayerAction.MoveRight)) keys.X += 1f;
        if (bound.IsHeld(PlayerAction.MoveLeft)) keys.X -= 1f;
        // The stick's Y axis points down.
        var pad = new Vector2(Input.GetGamepadAxis(GamepadAxis.LeftX), -Input.GetGamepadAxis(GamepadAxis.LeftY));
        var steer = keys + pad;
        float length = steer.Length();
        return length > 1f ? steer / length : steer;
    }

    private Vector3 ToWorld(Vector2 stick)
    {
        if (stick == Vector2.Zero)
        {
            holding = false;
            return Vector3.Zero;
        }
        var view = CameraTransform is { } t && t.SceneObject.IsAlive ? t : Camera.Main?.Transform;
        if (view is null) return new Vector3(stick.X, 0f, -stick.Y);
        float orbit = VirtualCamera.Active?.OrbitYawTurned ?? 0f;
        if (!holding || AngleBetween(stick, heldStick) > NewDirectionDegrees)
        {
            holding = true;
            heldStick = stick;
            heldForward = ViewForward(view);
        }
        else
        {
            float turned = MathF.IEEERemainder(orbit - orbitSeen, 360f);
            if (turned != 0f) heldForward = Vector3.Normalize(Vector3.Transform(heldForward, Quaternion.CreateFromAxisAngle(Vector3.UnitY, turned * MathX.Deg2Rad)));
        }
        orbitSeen = orbit;
        var right = Vector3.Cross(heldForward, Vector3.UnitY);
        return right * stick.X + heldForward * stick.Y;
    }

    private static Vector3 ViewForward(Transform view)
    {
        // Looking straight down, the top of the screen is the view's up.
        var forward = MathX.Flat(view.Forward);
        if (forward.LengthSquared() < 1e-4f) forward = MathX.Flat(view.Up);
        return Vector3.Normalize(forward);
    }

    private static float AngleBetween(Vector2 a, Vector2 b)
    {
        float cos = Vector2.Dot(a, b) / MathF.Max(1e-6f, a.Length() * b.Length());
        return MathF.Acos(Math.Clamp(cos, -1f, 1f)) * MathX.Rad2Deg;
    }
}
