using System.Numerics;
using Capra.Game.FrontEnd;
using Capra.Rendering;
using Capra.UI;
using static Capra.Game.Content.Hud.HudStyle;

namespace Capra.Game.Content.FrontEnd;

/// <summary>What the display and controls panels share: the button on the settings card that opens them, and their rows of choices.</summary>
internal static class SettingRows
{
    /// <summary>An opaque card, so the settings card beneath does not show through.</summary>
    public static readonly Color CardColor = Color.FromBytes(27, 38, 66);

    /// <summary>A button on the settings card that opens <paramref name="panel"/>; the settings' back key waits while it shows.</summary>
    public static void OpenFrom(Component settingsCard, BackKey settingsBack, SceneObject panel, string name, string label, Vector2 anchor, Vector2 position, float width)
    {
        var open = Button(settingsCard, name, label, Blue, anchor, position, new Vector2(width, 96));
        open.OnClick.AddListener(() => panel.SetActive(true));
        settingsBack.Blockers = [.. settingsBack.Blockers, panel];
    }

    /// <summary>A caption, then a previous button, the value and a next button, laid out by the caller's rectangles.</summary>
    public static SettingChoice Choice(RectTransform row, string caption, (Vector2 Anchor, Vector2 Position, Vector2 Size, Vector2 Pivot) captionPlace,
        (Vector2 Anchor, Vector2 Position) previousPlace, (Vector2 Anchor, Vector2 Position, Vector2 Size) valuePlace, (Vector2 Anchor, Vector2 Position) nextPlace,
        Vector2 buttonSize, float textSize, string[] labels, Func<int> read, Action<int> write)
    {
        var label = UiFactory.Label(row, "Caption", caption, textSize, Soft, TextAlignment.Left);
        label.Bold = true;
        label.Wrap = false;
        label.RectTransform.Place(captionPlace.Anchor, captionPlace.Position, captionPlace.Size, captionPlace.Pivot);
        var previous = Button(row, "Previous", "<", Slate, previousPlace.Anchor, previousPlace.Position, buttonSize);
        var value = UiFactory.Label(row, "Value", "", textSize, Gold, TextAlignment.Center);
        value.Bold = true;
        value.Wrap = false;
        value.RectTransform.Place(valuePlace.Anchor, valuePlace.Position, valuePlace.Size, new Vector2(0.5f, 0.5f));
        var next = Button(row, "Next", ">", Blue, nextPlace.Anchor, nextPlace.Position, buttonSize);

        var choice = row.AddComponent<SettingChoice>();
        choice.labels = labels;
        choice.valueLabel = value;
        choice.previousBtn = previous;
        choice.nextBtn = next;
        choice.read = read;
        choice.write = write;
        return choice;
    }
}
