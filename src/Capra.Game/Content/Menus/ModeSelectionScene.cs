/*
 * Builds the mode selection's objects and wires them to one ModeSelection component, which
 * receives the clicks and holds references to the parts it needs. Build creates that component
 * first because the buttons' listeners are bound to its methods, then adds the page, the play
 * button and the cards, and last the panels and the back button. ModeCard makes one card and
 * returns its root and its badge, which Build keeps in arrays indexed like Cards, so one index
 * stands for the same mode throughout.
 */
using System.Numerics;
using Capra.Game.Content.FrontEnd;
using Capra.Game.Content.Hud;
using Capra.Game.Core;
using Capra.Game.FrontEnd;
using Capra.Rendering;
using Capra.UI;
using static Capra.Game.Content.Hud.HudStyle;

namespace Capra.Game.Content.Menus;

/// <summary>
/// The mode selection: three mode cards (levels, garage, hard mode), the play button, the coin
/// total, the settings and the way back to the main menu. The hard mode starts locked; a short
/// advertisement frees it for this visit.
/// </summary>
public static class ModeSelectionScene
{
    public const string Name = SceneNames.ModeSelection;

    /// <summary>
    /// A row's position is its mode number: it sets the card's place from left to right, the value
    /// passed to LevelSelect, the unlock handler and, at index 2, the lock. Reordering the rows
    /// would move the lock to another mode.
    /// </summary>
    private static readonly (string Title, string Blurb, Color Color, Sprite Icon)[] Cards =
    [
        ("LEVELS", "Five levels of goat mayhem around town.", Green, GameSprites.Star),
        ("GARAGE", "Buy faster, stronger goats with your coins.", Blue, GameSprites.Goat),
        ("HARD MODE", "All five levels in a row: less time, more targets, police from the start.", Red, GameSprites.Marker),
    ];

    public static void Build(Scene scene)
    {
        GamePlayScene.BuildSoundManager(scene);
        AdBootstrap.AppOpenRequest(scene);
        var canvas = MenuKit.Screen(scene);
        var screen = scene.Create("ModeSelection");
        var modes = screen.AddComponent<ModeSelection>();

        var page = FrontEndKit.Page(canvas, "Modes");
        MenuKit.Heading(page, "CHOOSE A MODE");
        modes.Modes = page.SceneObject;
        modes.TotalMoney = MenuKit.CoinTotal(canvas);
        MenuKit.SettingsButton(canvas, modes.Setting, new Vector2(-390, 40));

        var play = Button(page, "Play", "PLAY", Orange, Anchor.Bottom, new Vector2(0, -110), new Vector2(560, 130), GameSprites.Play);
        play.OnClick.AddListener(modes.Play);
        // Children of the play button are found by position: 0 is the label, whose text the card
        // listeners rewrite, and 1 is the glyph that bobs sideways.
        var playLabel = play.SceneObject.Transform.GetChild(0).SceneObject;
        playLabel.AddComponent<Pulse>().Amount = 0.06f;
        var glyph = play.SceneObject.Transform.GetChild(1).SceneObject;
        glyph.AddComponent<Bob>().Direction = new Vector2(1, 0);
        modes.play = play.SceneObject;

        var chosen = new SceneObject[Cards.Length];
        var cards = new SceneObject[Cards.Length];
        for (int i = 0; i < Cards.Length; i++)
        {
            var (card, ring) = ModeCard(page, i, modes, play);
            cards[i] = card;
            chosen[i] = ring;
        }
        for (int i = 0; i < Cards.Length; i++)
        {
            // A for loop's variable is shared by every lambda made in it, so without this copy
            // each card would see 3 when clicked, one past the end of Cards.
            int mode = i;
            cards[i].GetComponent<Button>()!.OnClick.AddListener(() =>
            {
                modes.LevelSelect(mode);
                // Exactly one badge stays lit: picking mode 1 shows ring 1 and hides 0 and 2, and
                // the play button then reads "PLAY GARAGE".
                for (int j = 0; j < chosen.Length; j++) chosen[j].SetActive(j == mode);
                play.SceneObject.Transform.GetChild(0).SceneObject.GetComponent<Text>()!.Value = "PLAY " + Cards[mode].Title;
                play.Focus();
            });
        }
        modes.Mode1 = cards[0];
        modes.Mode2 = cards[1];
        modes.Mode3 = cards[2];
        page.AddComponent<DefaultFocus>().Target = cards[0].GetComponent<Button>();

        modes.AdPanel = LevelHud.LoadingPanel(canvas);
        // The countdown label is reached by position, as the first child of the panel's first
        // child, so it depends on the order in which LoadingPanel creates its children.
        modes.countdownText = modes.AdPanel.Transform.GetChild(0).GetChild(0).SceneObject.GetComponent<Text>();
        modes.settingPanel = SettingsPanel.Build(canvas, modes.SettingOff).SceneObject;
        modes.LoadingScrean1 = MenuKit.CoverScreen(canvas, "LoadingScrean1", ModeSelection.PlayDelay);
        modes.LoadingScreen2 = FrontEndKit.LoadingScreen(canvas, "LoadingScreen2", SceneNames.MainMenu);
        // Made after the panels because the three covering screens are passed in as blockers and
        // must exist by now.
        MenuKit.BackButton(page, modes.BackFromLevelSelection, modes.AdPanel, modes.LoadingScrean1, modes.LoadingScreen2);
    }

    /// <summary>
    /// One mode card. Its button is the card itself; its first child holds the picture and words,
    /// its second the lock overlay (hard mode only starts with it shown), its third the badge that
    /// marks the chosen mode.
    /// </summary>
    private static (SceneObject Card, SceneObject Ring) ModeCard(RectTransform page, int mode, ModeSelection modes, Button play)
    {
        var (title, blurb, color, icon) = Cards[mode];
        // The offset puts the card centres at -480, 0 and 480; at 460 wide they leave gaps of 20
        // and span 1420 in all.
        var face = UiFactory.Panel(page, "Mode" + (mode + 1), color, CardRadius);
        // Three cards side by side fit a 4:3 window too (1440 reference units across).
        face.RectTransform.Place(Anchor.Center, new Vector2((mode - 1) * 480, -20), new Vector2(460, 560));
        var button = face.AddComponent<Button>();
        button.TargetGraphic = face;
        // The lock overlay says that the card is shut; fading it as well would only blur the overlay.
        button.DisabledAlpha = 1f;

        var body = UiFactory.Element(face, "Body").Stretch();
        var picture = UiFactory.Image(body, "Icon", icon, Ink);
        // The picture ignores the pointer, so a click on it reaches the card's face, which carries
        // the button.
        picture.RaycastTarget = false;
        picture.RectTransform.Place(Anchor.Top, new Vector2(0, 60), new Vector2(180, 180), new Vector2(0.5f, 0));
        Title(body, "Title", title, 280, Ink, 70).AddComponent<ShrinkToFit>().MinSize = 40;
        var words = Body(body, "Blurb", blurb, 380, 150, 36, Ink);
        words.RaycastTarget = false;

        // Nearly opaque at alpha 250, so it hides the body beneath and has to repeat the card's
        // title in a softer colour.
        var overlay = UiFactory.Panel(face, "Lock", Color.FromBytes(24, 28, 46, 250), CardRadius);
        overlay.RectTransform.Stretch();
        var padlock = UiFactory.Image(overlay, "Padlock", GameSprites.Lock, Ink);
        padlock.RaycastTarget = false;
        padlock.RectTransform.Place(Anchor.Top, new Vector2(0, 60), new Vector2(170, 170), new Vector2(0.5f, 0));
        Title(overlay, "Title", title, 280, Soft, 70).AddComponent<ShrinkToFit>().MinSize = 40;
        var note = Body(overlay, "Note", "Free with a short ad.", 370, 100, 34, Soft);
        note.RaycastTarget = false;
        var free = Button(overlay, "Unlock", "WATCH AD", Orange, Anchor.Bottom, new Vector2(0, -80), new Vector2(400, 110), GameSprites.Play);
        free.OnClick.AddListener(mode switch { 0 => modes.Mode1Select, 1 => modes.Mode2Select, _ => modes.Mode3Select });

        var ring = UiFactory.Panel(face, "Chosen", Gold, 40);
        // The pivot is the badge's middle, placed 24 units outside the card's top right corner
        // both ways, so the badge overhangs the edge.
        ring.RectTransform.Place(Anchor.TopRight, new Vector2(24, -24), new Vector2(96, 96), new Vector2(0.5f, 0.5f));
        ring.RaycastTarget = false;
        var tick = UiFactory.Image(ring, "Tick", GameSprites.Check, Ink);
        tick.RaycastTarget = false;
        tick.RectTransform.Place(Anchor.Center, Vector2.Zero, new Vector2(64, 64));
        ring.SceneObject.SetActive(false);

        // The lock is two states that belong together: the button refuses clicks while the overlay
        // covers the card. Unlocking has to change both.
        bool locked = mode == 2;
        button.Interactable = !locked;
        overlay.SceneObject.SetActive(locked);
        return (face.SceneObject, ring.SceneObject);
    }
}
