namespace Capra.Game.Content.Hud;

/// <summary>
/// The key hints of the level's bottom strip and the instruction card, written from the keys the
/// player has bound (the key that works while a tool holds the bound one), or with the gamepad's
/// buttons while a pad is in use.
/// </summary>
public static class KeyHints
{
    public static string Controls(KeyBindings keys, bool gamepad) => gamepad
        ? "Left stick  move     RB  run     (A)  jump     (X)  headbutt     Right stick  look     Start  pause"
        : $"{Move(keys)} / arrows  move     {Name(keys, PlayerAction.Run)}  run     {Name(keys, PlayerAction.Jump)}  jump     {Name(keys, PlayerAction.Headbutt)}  headbutt     Right-drag  look     Wheel  zoom     {Pause(keys)}  pause";

    public static string Instruction(KeyBindings keys, bool gamepad) => gamepad
        ? "Left stick move  ·  RB run  ·  (A) jump  ·  (X) headbutt  ·  Right stick look"
        : $"{Move(keys)} move  ·  {Name(keys, PlayerAction.Run)} run  ·  {Name(keys, PlayerAction.Jump)} jump  ·  {Name(keys, PlayerAction.Headbutt)} headbutt  ·  Right-drag look  ·  Wheel zoom";

    private static string Name(KeyBindings keys, PlayerAction action) => KeyBindings.KeyName(Working(keys, action));

    // A key that a tool holds for itself (the armed capture tool's Space) does nothing in play:
    // the hint names the fixed second key that works meanwhile (J jumps), never a dead one.
    internal static Key Working(KeyBindings keys, PlayerAction action)
    {
        var key = keys[action];
        if (!Input.IsReserved(key)) return key;
        var extras = KeyBindings.FixedKeys(action);
        for (int i = 0; i < extras.Count; i++)
            if (!Input.IsReserved(extras[i])) return extras[i];
        return key;
    }

    // Four letters read as one word (WASD, IJKL); other keys are spaced apart.
    private static string Move(KeyBindings keys)
    {
        PlayerAction[] order = [PlayerAction.MoveForward, PlayerAction.MoveLeft, PlayerAction.MoveBack, PlayerAction.MoveRight];
        var names = order.Select(a => Name(keys, a)).ToArray();
        return names.All(n => n.Length == 1) ? string.Concat(names) : string.Join(" ", names);
    }

    // Escape always pauses; the player's own key is shown beside it unless it is the usual P.
    private static string Pause(KeyBindings keys) =>
        keys[PlayerAction.Pause] == KeyBindings.DefaultKey(PlayerAction.Pause) ? "Esc" : "Esc / " + Name(keys, PlayerAction.Pause);
}
