using System.Runtime.CompilerServices;

namespace Capra;

/// <summary>What the player's keys do to the goat; each has one key the player can choose.</summary>
public enum PlayerAction
{
    MoveForward, MoveBack, MoveLeft, MoveRight, Run, Jump, Headbutt, Pause,
}

/// <summary>
/// The goat's keys: one key of the player's choice for each action, and fixed second keys that
/// always work (the arrows, right Shift, J, E, Escape), so no choice can lock a player out. A key
/// can do one thing only: a choice that would clash is refused and says with what. The HUD asks
/// here which keys to show.
/// </summary>
public sealed class KeyBindings
{
    private static readonly ConditionalWeakTable<InputSystem, KeyBindings> perInput = new();

    private static readonly Dictionary<PlayerAction, Key> Defaults = new()
    {
        [PlayerAction.MoveForward] = Key.W,
        [PlayerAction.MoveBack] = Key.S,
        [PlayerAction.MoveLeft] = Key.A,
        [PlayerAction.MoveRight] = Key.D,
        [PlayerAction.Run] = Key.LeftShift,
        [PlayerAction.Jump] = Key.Space,
        [PlayerAction.Headbutt] = Key.F,
        [PlayerAction.Pause] = Key.P,
    };

    private static readonly Dictionary<PlayerAction, Key[]> Fixed = new()
    {
        [PlayerAction.MoveForward] = [Key.Up],
        [PlayerAction.MoveBack] = [Key.Down],
        [PlayerAction.MoveLeft] = [Key.Left],
        [PlayerAction.MoveRight] = [Key.Right],
        [PlayerAction.Run] = [Key.RightShift],
        [PlayerAction.Jump] = [Key.J],
        [PlayerAction.Headbutt] = [Key.E],
        [PlayerAction.Pause] = [Key.Escape],
    };

    /// <summary>Keys the menus, the window and the tools keep for themselves.</summary>
    private static readonly HashSet<Key> Kept = [Key.None, Key.Count, Key.Enter, Key.Tab, Key.Backspace, Key.F11, Key.F12];

    private readonly InputSystem input;
    private readonly Dictionary<PlayerAction, Key> chosen = new(Defaults);

    private KeyBindings(InputSystem input) => this.input = input;

    public static KeyBindings Of(InputSystem input) => perInput.GetValue(input, i => new KeyBindings(i));

    public static KeyBindings Current => Of(Engine.Current.Input);

    public static IReadOnlyList<PlayerAction> Actions { get; } = Enum.GetValues<PlayerAction>();

    public static Key DefaultKey(PlayerAction action) => Defaults[action];

    /// <summary>Raised after a key was chosen.</summary>
    public event Action? Changed;

    /// <summary>The player's key for the action.</summary>
    public Key this[PlayerAction action] => chosen[action];

    /// <summary>The fixed second keys of the action.</summary>
    public static IReadOnlyList<Key> FixedKeys(PlayerAction action) => Fixed[action];

    public bool IsHeld(PlayerAction action)
    {
        if (input.GetKey(chosen[action])) return true;
        foreach (var key in Fixed[action]) if (input.GetKey(key)) return true;
        return false;
    }

    /// <summary>Pressed this frame; a key a tool holds for itself (<see cref="InputSystem.Reserve"/>) does not count.</summary>
    public bool WasPressed(PlayerAction action)
    {
        var key = chosen[action];
        if (input.GetKeyDown(key) && !input.IsReserved(key)) return true;
        foreach (var extra in Fixed[action]) if (input.GetKeyDown(extra) && !input.IsReserved(extra)) return true;
        return false;
    }

    /// <summary>
    /// Chooses <paramref name="key"/> for <paramref name="action"/>, unless another action already
    /// has it (then <paramref name="clash"/> names that action) or the key is kept for the menus.
    /// </summary>
    public bool TryBind(PlayerAction action, Key key, out string clash)
    {
        clash = "";
        if (Kept.Contains(key))
        {
            clash = $"{KeyName(key)} is kept for the menus";
            return false;
        }
        foreach (var other in Actions)
        {
            if (other == action) continue;
            if (chosen[other] == key || Array.IndexOf(Fixed[other], key) >= 0)
            {
                clash = $"{KeyName(key)} already does {ActionName(other)}";
                return false;
            }
        }
        if (Array.IndexOf(Fixed[action], key) >= 0)
        {
            clash = $"{KeyName(key)} already does {ActionName(action)}";
            return false;
        }
        if (chosen[action] == key) return true;
        chosen[action] = key;
        Changed?.Invoke();
        return true;
    }

    /// <summary>Every action back to its first key.</summary>
    public void Reset()
    {
        foreach (var action in Actions) chosen[action] = Defaults[action];
        Changed?.Invoke();
    }

    public static string ActionName(PlayerAction action) => action switch
    {
        PlayerAction.MoveForward => "move forward",
        PlayerAction.MoveBack => "move back",
        PlayerAction.MoveLeft => "move left",
        PlayerAction.MoveRight => "move right",
        PlayerAction.Run => "run",
        PlayerAction.Jump => "jump",
        PlayerAction.Headbutt => "headbutt",
        _ => "pause",
    };

    /// <summary>A key as the hints and the panel show it: letters and digits as themselves, others by their usual names.</summary>
    public static string KeyName(Key key) => key switch
    {
        >= Key.A and <= Key.Z => key.ToString(),
        >= Key.Digit0 and <= Key.Digit9 => ((char)('0' + (key - Key.Digit0))).ToString(),
        Key.LeftShift or Key.RightShift => "Shift",
        Key.LeftControl or Key.RightControl => "Ctrl",
        Key.LeftAlt or Key.RightAlt => "Alt",
        Key.Escape => "Esc",
        Key.PageUp => "Page Up",
        Key.PageDown => "Page Down",
        Key.Minus => "-",
        Key.Equal => "=",
        Key.Comma => ",",
        Key.Period => ".",
        Key.Slash => "/",
        _ => key.ToString(),
    };
}
