using Capra.Game.Audio;
using Capra.Game.Core;
using Capra.UI;

namespace Capra.Game.FrontEnd;

/// <summary>
/// The controls panel's key rows: pressing an action's button waits for the next key and binds it;
/// a key another action has (or the menus keep) is refused with a message saying why; Escape
/// gives up the wait. The buttons always show the keys bound now.
/// </summary>
public sealed class ControlsPanelController : Behaviour
{
    public Button?[] keyButtons = new Button?[KeyBindings.Actions.Count];
    public Text? message;
    public Button? resetBtn;

    /// <summary>Shown while a key is awaited, so that the panel's back key leaves the Escape to this wait.</summary>
    public SceneObject? listening;

    public PlayerAction? Awaiting { get; private set; }
    private long startedFrame;

    protected override void Start()
    {
        for (int i = 0; i < keyButtons.Length; i++)
        {
            var action = KeyBindings.Actions[i];
            keyButtons[i]?.OnClick.AddListener(() => Listen(action));
        }
        resetBtn?.OnClick.AddListener(ResetKeys);
    }

    protected override void OnEnable()
    {
        Awaiting = null;
        listening?.SetActive(false);
        Say("");
        Refresh();
    }

    public void Listen(PlayerAction action)
    {
        // Space or Enter on the focused button presses it again: the key is the answer, not a new question.
        if (Awaiting == action) return;
        SoundManager.Active?.PlayClickSound();
        Awaiting = action;
        startedFrame = Time.FrameCount;
        listening?.SetActive(true);
        Say($"Press a key to {KeyBindings.ActionName(action)} (Esc: keep {KeyBindings.KeyName(ControlSettings.Current.Keys[action])})");
        Refresh();
    }

    protected override void Update()
    {
        if (Awaiting is not { } action || Time.FrameCount == startedFrame) return;
        for (var key = Key.None + 1; key < Key.Count; key++)
        {
            if (!Input.GetKeyDown(key)) continue;
            if (key == Key.Escape) Say("");
            else if (ControlSettings.Current.Keys.TryBind(action, key, out string clash)) Say($"{KeyBindings.KeyName(key)} now does {KeyBindings.ActionName(action)}.");
            else Say($"Not changed: {clash}.");
            Awaiting = null;
            Refresh();
            return;
        }
    }

    // Put away after every Update of the frame: the back key must still see the wait that took this Escape.
    protected override void LateUpdate()
    {
        if (Awaiting is null && listening is { ActiveSelf: true }) listening.SetActive(false);
    }

    private void ResetKeys()
    {
        SoundManager.Active?.PlayClickSound();
        ControlSettings.Current.Keys.Reset();
        Say("Every key is back to its first choice.");
        Refresh();
    }

    private void Refresh()
    {
        var keys = ControlSettings.Current.Keys;
        for (int i = 0; i < keyButtons.Length; i++)
        {
            var action = KeyBindings.Actions[i];
            if (keyButtons[i]?.SceneObject.Transform.Find("Label")?.SceneObject.GetComponent<Text>() is { } label)
                label.Value = Awaiting == action ? "..." : KeyBindings.KeyName(keys[action]);
        }
    }

    private void Say(string text)
    {
        if (message is not null) message.Value = text;
    }
}
