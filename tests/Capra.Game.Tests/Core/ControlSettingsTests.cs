/*
 * Checks key bindings, mouse settings and the control hints built from them, from storage through
 * to input. Preferences live in a temporary folder of the test's own, so Restart can dispose the
 * world and open a new one on the same data. Controls looks up ControlSettings.Current on each use
 * and therefore follows the world that is running. Tests that press keys run a frame afterwards so
 * that the input is seen.
 */
using Capra.Game.Content.Hud;
using Capra.Game.Core;
using Capra.UI;

namespace Capra.GameTests.Core;

public sealed class ControlSettingsTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test instance a separate folder, so stored settings cannot leak between
    /// tests or parallel runs.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "capra-controls-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Not readonly, because Restart replaces it.
    /// </summary>
    private TestWorld world;

    public ControlSettingsTests() => world = new TestWorld(dataDirectory: folder, keepData: true);

    /// <summary>
    /// The world goes first, so that it is finished with the folder before the folder is deleted.
    /// </summary>
    public void Dispose()
    {
        world.Dispose();
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    private ControlSettings Controls => ControlSettings.Current;

    private void Restart()
    {
        world.Dispose();
        world = new TestWorld(dataDirectory: folder, keepData: true);
    }

    [Fact]
    public void The_default_hints_are_the_ones_the_level_always_showed()
    {
        Assert.Equal(LevelHud.ControlsHint, KeyHints.Controls(Controls.Keys, gamepad: false));
        Assert.Equal(LevelHud.InstructionKeys, KeyHints.Instruction(Controls.Keys, gamepad: false));
    }

    [Fact]
    public void Rebound_keys_show_in_the_hints_and_survive_a_restart()
    {
        var keys = Controls.Keys;
        // The order matters: W belongs to moving forward until this binding succeeds, and binding
        // it to moving back first would be a clash.
        Assert.True(keys.TryBind(PlayerAction.MoveForward, Key.I, out _));
        Assert.True(keys.TryBind(PlayerAction.MoveBack, Key.W, out _)); // W is free once forward moved to I
        Assert.True(keys.TryBind(PlayerAction.Headbutt, Key.K, out _));
        Assert.True(keys.TryBind(PlayerAction.Pause, Key.Q, out _));
        Controls.MouseSensitivity = 2f;
        Controls.InvertY = true;
        Assert.Equal("IAWD / arrows  move     Shift  run     Space  jump     K  headbutt     Right-drag  look     Wheel  zoom     Esc / Q  pause",
            KeyHints.Controls(keys, gamepad: false));

        Restart();
        // These values come from the new world's settings; the local variable keys still refers to
        // the bindings from before the restart and must not be used here.
        Assert.Equal(Key.I, Controls.Keys[PlayerAction.MoveForward]);
        Assert.Equal(Key.W, Controls.Keys[PlayerAction.MoveBack]);
        Assert.Equal(Key.K, Controls.Keys[PlayerAction.Headbutt]);
        Assert.Equal(2f, Controls.MouseSensitivity);
        Assert.True(Controls.InvertY);
        Assert.False(Controls.InvertX);
        // Stored bindings are checked again when loaded, so a swap like W moving to another action
        // must load without being reported as a clash.
        Assert.DoesNotContain(world.Log.Entries, e => e.Level == LogLevel.Warning);
    }

    [Theory]
    [InlineData(PlayerAction.Jump, Key.F, "F already does headbutt")]
    [InlineData(PlayerAction.Jump, Key.E, "E already does headbutt")]      // the fixed second key
    [InlineData(PlayerAction.Run, Key.Up, "Up already does move forward")]
    [InlineData(PlayerAction.Pause, Key.Enter, "Enter is kept for the menus")]
    [InlineData(PlayerAction.Headbutt, Key.F11, "F11 is kept for the menus")]
    public void A_clashing_key_is_refused_and_says_with_what(PlayerAction action, Key key, string clash)
    {
        // A refused binding must leave the old key in place, which is compared after the attempt.
        var before = Controls.Keys[action];
        Assert.False(Controls.Keys.TryBind(action, key, out string said));
        Assert.Equal(clash, said);
        Assert.Equal(before, Controls.Keys[action]);
    }

    [Theory]
    [InlineData("Settings.Key.Jump", "Banana", "Setting 'Settings.Key.Jump' is not a key; using the default, Space.")]
    [InlineData("Settings.Key.Jump", "7", "Setting 'Settings.Key.Jump' is not a key; using the default, Space.")]
    [InlineData("Settings.Key.Jump", "F", "Setting 'Settings.Key.Jump' cannot be F: F already does headbutt; using the default, Space.")]
    public void A_damaged_key_falls_back_with_a_warning(string key, string value, string warning)
    {
        // The bad text goes into the store before the bindings are first read in this test. A bare
        // number such as 7 counts as no key, and a valid key that clashes is refused just like an
        // unreadable one.
        world.Engine.Prefs.SetString(key, value);
        Assert.Equal(Key.Space, Controls.Keys[PlayerAction.Jump]);
        Assert.True(world.Logged(warning), string.Join("\n", world.Log.Entries.Select(e => e.Message)));
    }

    [Fact]
    public void The_goat_answers_its_new_key_and_no_longer_the_old_one()
    {
        Assert.True(Controls.Keys.TryBind(PlayerAction.Jump, Key.K, out _));
        world.Input.Tap(Key.K);
        world.Frame();
        Assert.True(KeyBindings.Current.WasPressed(PlayerAction.Jump));
        // This extra frame lets the press of K pass; otherwise the last check could still see it
        // and would say nothing about Space.
        world.Frame();
        world.Input.Tap(Key.Space);
        world.Frame();
        Assert.False(KeyBindings.Current.WasPressed(PlayerAction.Jump));
    }

    [Fact]
    public void The_hint_shows_the_pads_buttons_while_a_pad_is_used_and_the_keys_again_after_a_key()
    {
        var canvas = UiFactory.Canvas(world.Scene);
        var label = UiFactory.Label(canvas, "Hint", LevelHud.ControlsHint);
        label.AddComponent<KeyHintLabel>().label = label;
        world.Frame();
        world.Input.GamepadConnected = true;
        // The hint follows the device last used, so connecting the pad is followed by a button
        // press before the pad's hint is expected.
        world.Input.Hold(GamepadButton.South);
        world.Frame();
        Assert.Equal(KeyHints.Controls(Controls.Keys, gamepad: true), label.Value);
        Assert.Contains("(A)  jump", label.Value);
        // The button is let go before the key is tapped, leaving the keyboard as the only device
        // in use.
        world.Input.Release(GamepadButton.South);
        world.Input.Tap(Key.W);
        world.Frame();
        Assert.Equal(LevelHud.ControlsHint, label.Value);
    }
}
