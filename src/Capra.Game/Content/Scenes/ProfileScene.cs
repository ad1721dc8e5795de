/*
 * Builds the profile screen as a set of panels on one canvas, with only the form showing at first.
 * Form makes the entry fields, Picker is used twice, for avatars and for flags, and Warning makes
 * the message panel. Each returns its objects, which Build stores in the AvatarSelector, and the
 * buttons call that component's methods to move from panel to panel. The component is therefore
 * created before the panels that bind to it.
 */
using System.Numerics;
using Capra.Game.Content.FrontEnd;
using Capra.Game.Content.Hud;
using Capra.Game.Core;
using Capra.Game.FrontEnd;
using Capra.Rendering;
using Capra.UI;
using static Capra.Game.Content.Hud.HudStyle;

namespace Capra.Game.Content;

/// <summary>
/// The profile screen (build index 1): the form for name, age and gender, the avatar picker, the
/// flag picker, the full-screen warning, the advertisement announcement and the loading screen
/// to the main menu, all wired to the <see cref="AvatarSelector"/>.
/// </summary>
public static class ProfileScene
{
    /// <summary>Enough for any real name, and a bound on what a paste can put into the field.</summary>
    public const int FieldLimit = 120;

    /// <summary>
    /// Order matters in two places: the selector comes before the panels that use its methods, and
    /// the flag picker before the Submit3 note, which is placed on that picker's card.
    /// </summary>
    public static void Build(Scene scene)
    {
        GamePlayScene.BuildSoundManager(scene);
        FrontEndKit.SkyCamera(scene);
        var canvas = UiFactory.Canvas(scene);
        FrontEndKit.Backdrop(canvas);
        var profile = scene.Create("AvatarSelector").AddComponent<AvatarSelector>();

        profile.createProfilePanel = Form(canvas, profile);
        (profile.avatarPanel, var avatars) = Picker(canvas, "AvatarPanel", "PICK YOUR AVATAR", GameSprites.Avatars, "Avatar ",
            profile.PreviousAvatar, profile.NextAvatar, ("BACK", profile.ShowProfileSelection), ("NEXT", profile.ShowFlagSelection));
        (profile.avatarPreviews, profile.avatars, profile.avatarSelectBars, profile.avatarLeftArrow, profile.avatarRightArrow) = avatars;
        (profile.flagPanel, var flags) = Picker(canvas, "FlagPanel", "PICK YOUR FLAG", GameSprites.Flags, "Flag ",
            profile.PreviousFlag, profile.NextFlag, ("PROFILE", profile.ShowProfileSelection), ("DONE", profile.ShowLoading));
        (profile.flagPreviews, profile.flags, profile.flagSelectBars, profile.flagLeftArrow, profile.flagRightArrow) = flags;
        // The note goes on the card inside the flag panel, found by the name "Card" that
        // FrontEndKit.ScreenCard has to give it. Its offset of -210 puts it above the Back and
        // Next buttons, which sit at -110.
        profile.Submit3 = FrontEndKit.Note(profile.flagPanel.Transform.Find("Card")!.SceneObject.GetComponent<RectTransform>()!, "Submit3", "Online: a short ad plays before the menu",
            Anchor.Bottom, new Vector2(0, -210), new Vector2(700, 56));
        // Both pickers are built active and hidden here, which leaves the form as the first step.
        profile.avatarPanel.SetActive(false);
        profile.flagPanel.SetActive(false);

        (profile.fullScreenWarningPanel, profile.warningMessageText) = Warning(canvas);
        profile.LoadingPanel = LevelHud.LoadingPanel(canvas);
        profile.Loading = FrontEndKit.LoadingScreen(canvas, "Loading", SceneNames.MainMenu);
        profile.notice = FrontEndKit.Notice(canvas);
    }

    /// <summary>
    /// Lays out the three fields and the buttons, and stores the inputs in the profile, where
    /// OnProfileSaved can read them. Nothing is checked here.
    /// </summary>
    private static SceneObject Form(Canvas canvas, AvatarSelector profile)
    {
        var panel = UiFactory.Element(canvas, "CreateProfilePanel").Stretch();
        var card = FrontEndKit.ScreenCard(panel, new Vector2(1300, 860));
        Title(card, "Title", "YOUR PROFILE", 40, Gold, 88);
        Body(card, "Hint", "Tell us who is playing, then press NEXT.", 150, 60, 40, Soft);

        profile.nameInput = Field(card, "Name", "NAME", "Your name (up to 15 letters)", 250);
        profile.ageInput = Field(card, "Age", "AGE", "Your age", 380);
        // This field is narrower than the others, ending at 330 + 380 = 710, to leave room for the
        // Male and Female buttons on the same row. Their y of 560 is the middle of the field, 510
        // + 100 / 2.
        profile.genderInput = Field(card, "Gender", "GENDER", "Male or Female", 510, fieldWidth: 380);
        // The two buttons only write a word into the field, so a gender that was clicked and one
        // that was typed are read in the same way.
        var gender = profile.genderInput;
        Button(card, "Male", "MALE", Blue, Anchor.TopLeft, new Vector2(850, 560), new Vector2(200, 96))
            .OnClick.AddListener(() => gender.Text = "Male");
        Button(card, "Female", "FEMALE", Blue, Anchor.TopLeft, new Vector2(1085, 560), new Vector2(230, 96))
            .OnClick.AddListener(() => gender.Text = "Female");

        var next = Button(card, "Submit", "NEXT", Green, Anchor.Bottom, new Vector2(0, -110), new Vector2(420, 120), GameSprites.ArrowRight);
        next.OnClick.AddListener(profile.OnProfileSaved);
        var privacy = Button(card, "Privacy", "Privacy policy", Slate, Anchor.BottomLeft, new Vector2(210, -110), new Vector2(320, 76));
        privacy.OnClick.AddListener(profile.Privacy);
        privacy.SceneObject.Transform.Find("Label")!.SceneObject.GetComponent<Text>()!.FontSize = 32;
        profile.Submit1 = FrontEndKit.Note(card, "Submit1", "Online: an ad follows", Anchor.BottomRight, new Vector2(-225, -110), new Vector2(390, 56));

        // Fields and Submit are set before First is handed over. DefaultFocus gets a method here
        // rather than a fixed Target, so the control to focus is worked out when that method is
        // called.
        var focus = panel.AddComponent<ProfileFocus>();
        focus.Fields = [profile.nameInput, profile.ageInput, profile.genderInput];
        focus.Submit = next;
        panel.AddComponent<DefaultFocus>().Choose = focus.First;
        return panel.SceneObject;
    }

    /// <summary>
    /// Makes one row, the caption on the left and the input at x 330, and returns the input. Child
    /// names come from the name argument: "Age" gives "AgeCaption" and "AgeInput".
    /// </summary>
    private static InputField Field(Component card, string name, string caption, string placeholder, float y, float fieldWidth = 820)
    {
        var label = UiFactory.Label(card, name + "Caption", caption, 40, Soft, TextAlignment.Left);
        label.Bold = true;
        label.Wrap = false;
        label.RectTransform.Place(Anchor.TopLeft, new Vector2(80, y + 26), new Vector2(240, 60));
        var field = UiFactory.InputField(card, name + "Input", placeholder);
        field.RectTransform.Place(Anchor.TopLeft, new Vector2(330, y), new Vector2(fieldWidth, 100));
        // The cap is 120 characters in all three fields, not the 15 letters the name hint
        // mentions, so code that reads a field has to expect longer text.
        field.CharacterLimit = FieldLimit;
        if (field.GetComponent<Image>() is { } face)
        {
            face.Color = Color.FromBytes(245, 247, 252);
            face.CornerRadius = 24;
        }
        // Inactive children are included so that a text hidden at this moment, such as a
        // placeholder or an empty entry, gets the same size as the visible one.
        foreach (var text in field.SceneObject.GetComponentsInChildren<Text>(includeInactive: true)) text.FontSize = 46;
        return field;
    }

    /// <summary>
    /// Builds a picker for any list of sprites, with one preview, caption and dot for each, all
    /// under the same index. The choice itself is kept by the caller, whose previous and next
    /// actions run on the arrows. Both pickers pass ShowProfileSelection as the back action, so
    /// Back in the flag picker does not return to the avatars.
    /// </summary>
    private static (SceneObject Panel, (SceneObject?[] Previews, SceneObject?[] Items, SceneObject?[] Bars, Button Left, Button Right)) Picker(
        Canvas canvas, string name, string title, IReadOnlyList<Sprite> sprites, string prefix,
        Action previous, Action next, (string Label, Action Act) back, (string Label, Action Act) forward)
    {
        var panel = UiFactory.Element(canvas, name).Stretch();
        var card = FrontEndKit.ScreenCard(panel, new Vector2(1300, 860));
        Title(card, "Title", title, 40, Gold, 88);

        int count = sprites.Count;
        var previews = new SceneObject?[count];
        var items = new SceneObject?[count];
        var bars = new SceneObject?[count];
        const float dot = 26, gap = 22;
        // Centres the row of dots, which are 26 + 22 = 48 apart. With 5 sprites x0 is -(4 * 48) /
        // 2 = -96, and the dots fall at -96, -48, 0, 48 and 96; with 4 they start at -72.
        float x0 = -(count - 1) * (dot + gap) / 2;
        for (int i = 0; i < count; i++)
        {
            // Previews share one place, and so do the captions. They overlap until all but one are
            // switched off through the returned arrays.
            var preview = UiFactory.Image(card, "Preview" + i, sprites[i]);
            preview.RaycastTarget = false;
            preview.RectTransform.Place(Anchor.Top, new Vector2(0, 170), new Vector2(380, 300), new Vector2(0.5f, 0));
            previews[i] = preview.SceneObject;

            // The caption is the sprite's name without the prefix, in capitals: "Avatar Max" would
            // give "MAX". A name that lacks the prefix is shown whole.
            var caption = Readout(card, "Name" + i, sprites[i].Name.Replace(prefix, "", StringComparison.Ordinal).ToUpperInvariant(), 46, Ink, TextAlignment.Center);
            caption.RectTransform.StretchHorizontally(0, 490, 70);
            items[i] = caption.SceneObject;

            var slot = UiFactory.Panel(card, "Slot" + i, Slate, dot / 2);
            slot.RaycastTarget = false;
            slot.RectTransform.Place(Anchor.Top, new Vector2(x0 + i * (dot + gap), 600), new Vector2(dot, dot), new Vector2(0.5f, 0.5f));
            // The marker is a child of its dot and reaches 4 past it on each side, so it is 34
            // wide; its radius of 13 + 4 = 17 is half of that, which keeps it round.
            var bar = UiFactory.Panel(slot, "Bar", Gold, dot / 2 + 4);
            bar.RaycastTarget = false;
            bar.RectTransform.Stretch(-4, -4, -4, -4);
            bars[i] = bar.SceneObject;
        }
        var left = IconButton(card, "Left", GameSprites.ArrowLeft, Blue, Anchor.Top, new Vector2(-340, 260), 130);
        left.OnClick.AddListener(previous);
        var right = IconButton(card, "Right", GameSprites.ArrowRight, Blue, Anchor.Top, new Vector2(340, 260), 130);
        right.OnClick.AddListener(next);

        var backButton = Button(card, "Back", back.Label, Slate, Anchor.Bottom, new Vector2(-250, -110), new Vector2(400, 120), GameSprites.ArrowLeft);
        backButton.OnClick.AddListener(back.Act);
        var forwardButton = Button(card, "Next", forward.Label, Green, Anchor.Bottom, new Vector2(250, -110), new Vector2(400, 120), GameSprites.ArrowRight);
        forwardButton.OnClick.AddListener(forward.Act);
        // Focus starts on the forward button, so confirming straight away accepts the current
        // picture, while the back key is aimed at Back.
        panel.AddComponent<DefaultFocus>().Target = forwardButton;
        panel.AddComponent<BackKey>().Target = backButton;
        // Build unpacks this tuple by position. The three arrays have the same type, so the
        // compiler would not notice if two of them changed places.
        return (panel.SceneObject, (previews, items, bars, left, right));
    }

    /// <summary>
    /// Returns the hidden panel and its empty message text; the selector supplies the words. The
    /// panel has no button, so whoever shows it must also hide it.
    /// </summary>
    private static (SceneObject Panel, Text Message) Warning(Canvas canvas)
    {
        var panel = Screen(canvas, "FullScreenWarningPanel", Color.FromBytes(8, 12, 24, 200));
        var card = Card(panel, "Card", new Vector2(1100, 420));
        var stripe = UiFactory.Panel(card, "Stripe", Red, 14);
        stripe.RaycastTarget = false;
        // Insets of 460 on both sides of the 1100 wide card leave a centred stripe 180 wide.
        stripe.RectTransform.StretchHorizontally(0, 30, 16, 460, 460);
        Title(card, "Title", "OOPS!", 60, Red, 88);
        var message = Body(card, "Message", "", 210, 140, 48);
        panel.SceneObject.SetActive(false);
        return (panel.SceneObject, message);
    }
}
