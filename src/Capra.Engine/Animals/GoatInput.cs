using System.Numerics;

namespace Capra;

/// <summary>
/// The player's hands on the goat: WASD or the arrows (or the left stick) steer relative to the
/// camera's view on the ground, Shift (or the right shoulder, or a pressed stick) runs, Space or J (or
/// the south button) jumps (J alone while a tool holds Space), and F, E, the left mouse button or the west button headbutt.
/// </summary>
public sealed class GoatInput : Behaviour
{
    /// <summary>The view that steering is relative to; none uses the main camera.</summary>
    public Transform? CameraTransform;

    private AnimalController? animal;

    protected internal override void Awake() => animal = GetComponent<AnimalController>();

    protected internal override void Update()
    {
        if (animal is null || !animal.IsAlive) return;
        var stick = ReadStick();
        animal.Move(ToWorld(stick));
        animal.Sprint = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift)
            || Input.GetGamepadButton(GamepadButton.RightShoulder) || Input.GetGamepadButton(GamepadButton.LeftStick);
        bool spaceJumps = Input.GetKeyDown(Key.Space) && !Input.IsReserved(Key.Space);
        if (spaceJumps || Input.GetKeyDown(Key.J) || Input.GetGamepadButtonDown(GamepadButton.South)) animal.Jump();
        if (Input.GetKeyDown(Key.F) || Input.GetKeyDown(Key.E) || (Input.GetMouseButtonDown(MouseButton.Left) && !Engine.Current.Ui.IsPointerOverUi) || Input.GetGamepadButtonDown(GamepadButton.West))
        {
            if (animal.FindMode<AttackMode>() is { } attack) animal.ActivateMode(attack.ID.ID);
        }
    }

    /// <summary>Steering as (right, forward), length at most 1: keys give full tilt, the stick its own.</summary>
    private static Vector2 ReadStick()
    {
        var keys = Vector2.Zero;
        if (Input.GetKey(Key.W) || Input.GetKey(Key.Up)) keys.Y += 1f;
        if (Input.GetKey(Key.S) || Input.GetKey(Key.Down)) keys.Y -= 1f;
        if (Input.GetKey(Key.D) || Input.GetKey(Key.Right)) keys.X += 1f;
        if (Input.GetKey(Key.A) || Input.GetKey(Key.Left)) keys.X -= 1f;
        // The stick's Y axis points down.
        var pad = new Vector2(Input.GetGamepadAxis(GamepadAxis.LeftX), -Input.GetGamepadAxis(GamepadAxis.LeftY));
        var steer = keys + pad;
        float length = steer.Length();
        return length > 1f ? steer / length : steer;
    }

    private Vector3 ToWorld(Vector2 stick)
    {
        if (stick == Vector2.Zero) return Vector3.Zero;
        var view = CameraTransform is { } t && t.SceneObject.IsAlive ? t : Camera.Main?.Transform;
        if (view is null) return new Vector3(stick.X, 0f, -stick.Y);
        // Looking straight down, the top of the screen is the view's up.
        var forward = MathX.Flat(view.Forward);
        if (forward.LengthSquared() < 1e-4f) forward = MathX.Flat(view.Up);
        forward = Vector3.Normalize(forward);
        var right = Vector3.Cross(forward, Vector3.UnitY);
        return right * stick.X + forward * stick.Y;
    }
}
