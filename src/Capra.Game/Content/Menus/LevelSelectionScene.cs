/*
 * Builds the level selection screen: a masked row of cards with a marker over its middle, a play
 * button with its glow, two notes, and the settings and loading panels. Build creates the
 * LevelSelection component first, fills its fields and sends the clicks on cards, play, settings
 * and back to it; the cards start locked and it decides which to open. Card places are multiples
 * of LevelSelection.SlotWidth, so level number, array index and place in the row must agree.
 * RowFollowsFocus works afterwards, each frame, moving the row to the focused card.
 */
using System.Numerics;
using Capra.Game.Content.FrontEnd;
using Capra.Game.Content.Hud;
using Capra.Game.Content.Levels;
using Capra.Game.Core;
using Capra.Game.FrontEnd;
using Capra.Game.Ui;
using Capra.Rendering;
using Capra.UI;
using static Capra.Game.Content.Hud.HudStyle;

namespace Capra.Game.Content.Menus;

/// <summary>
/// The level selection: the row of level cards that slides under a centre marker (the card
/// nearest it grows), locks on the levels not reached yet, the next level marked, and play.
/// </summary>
public static class LevelSelectionScene
{
    public const string Name = SceneNames.LevelSelection;

    public static readonly Vector2 CardSize = new(320, 400);

    /// <summary>
    /// Each face is painted on first use and then kept, so the cards share one sprite instead of
    /// painting their own.
    /// </summary>
    private static readonly Lazy<Sprite> cardFace = new(() => Face("Level Card", Color.FromBytes(86, 150, 250), Color.FromBytes(44, 88, 200)));
    private static readonly Lazy<Sprite> nextFace = new(() => Face("Level Next", Color.FromBytes(255, 210, 80), Color.FromBytes(240, 120, 40)));

    /// <summary>The face of a level card.</summary>
    public static Sprite CardFace => cardFace.Value;

    /// <summary>The face of the level to play next: warm gold instead of the cards' blue.</summary>
    public static Sprite NextFace => nextFace.Value;

    private static Sprite Face(string name, Color top, Color bottom)
    {
        // Painted at half of CardSize both ways, 160 by 200 for 320 by 400. The proportions must
        // stay equal, because the cards stretch the sprite without preserving its aspect and the
        // corners would otherwise turn oval.
        var p = new SpritePainter(160, 200);
        p.RoundedRect(new Rect(0, 0, 160, 200), 18, Paint.Vertical(top, bottom, 0, 200));
        return p.ToSprite(name);
    }

    public static void Build(Scene scene)
    {
        GamePlayScene.BuildSoundManager(scene);
        AdBootstrap.AppOpenRequest(scene);
        var canvas = MenuKit.Screen(scene);
        var levels = scene.Create("LevelSelection").AddComponent<LevelSelection>();

        var page = FrontEndKit.Page(canvas, "Levels");
        MenuKit.Heading(page, "CHOOSE A LEVEL");
        levels.Levels = page.SceneObject;
        levels.TotalMoney = MenuKit.CoinTotal(canvas);
        MenuKit.SettingsButton(canvas, levels.Setting, new Vector2(-390, 40));

        // The row: a masked strip across the screen, the centre marker above its middle.
        var viewport = UiFactory.Element(page, "Viewport").StretchHorizontally(0.5f, -20, 560);
        // Cuts off the cards that slide beyond the strip. The marker is a child of the page and
        // not of this viewport, so the mask leaves it whole.
        viewport.AddComponent<RectMask>();
        var centre = UiFactory.Image(page, "CentreMarker", GameSprites.ArrowDown, Gold);
        centre.RaycastTarget = false;
        centre.RectTransform.Place(Anchor.Center, new Vector2(0, -300), new Vector2(70, 70));
        var content = UiFactory.Element(viewport, "Content");
        // Only one slot wide, though the cards run far past it: card i sits i slots from its
        // centre, so moving this one element moves the whole row.
        content.Place(Anchor.Center, new Vector2(LevelSelection.RowOrigin, 0), new Vector2(LevelSelection.SlotWidth, CardSize.Y));
        var scaler = content.AddComponent<ButtonScaler>();
        scaler.centerPoint = centre.RectTransform;
        scaler.scaleRange = 300f;
        levels.content = content.SceneObject;
        levels.levelplay = NextFace;

        var plans = LevelPlans.All;
        // Indexed by place in the plan list, while LevelCard places and selects by plan.Number.
        // RowFollowsFocus turns an index into a row position, so the plans must be numbered 0, 1,
        // 2 and on in list order.
        var cards = new SceneObject?[plans.Count];
        for (int i = 0; i < plans.Count; i++) cards[i] = LevelCard(content, plans[i], levels);
        levels.AllLevels = cards;
        // Has to be on the content element itself, since it moves the RectTransform of its own
        // object.
        content.AddComponent<RowFollowsFocus>().Levels = levels;
        // The screen opens on the newest open level, the one the row slides to.
        page.AddComponent<DefaultFocus>().Choose = () => cards.LastOrDefault(c => c?.GetComponent<Button>() is { IsInteractable: true })?.GetComponent<Button>();

        // Play: the glow and sparkle behind it are the attention it gets once a level is chosen.
        var attention = UiFactory.Element(page, "PlayAttention").Place(Anchor.Bottom, new Vector2(0, -120), new Vector2(640, 200), new Vector2(0.5f, 0.5f));
        var glow = UiFactory.Image(attention, "Glow", GameSprites.Glow, new Color(1f, 0.8f, 0.3f, 0.35f));
        glow.PreserveAspect = false;
        glow.RaycastTarget = false;
        // Negative margins let the glow spill over its holder, 720 by 260 around 640 by 200, so
        // that it shows around the button in front.
        glow.RectTransform.Stretch(-40, -30, -40, -30);
        glow.AddComponent<Pulse>().Amount = 0.1f;
        var star = UiFactory.Image(attention, "Sparkle", GameSprites.Star, Gold);
        star.RaycastTarget = false;
        star.RectTransform.Place(Anchor.TopRight, new Vector2(-40, 10), new Vector2(70, 70), new Vector2(0.5f, 0.5f));
        star.AddComponent<Bob>();
        // This field takes the glow's holder, not the button; the button itself goes into Play1
        // below.
        levels.play = attention.SceneObject;

        var play = Button(page, "Play", "PLAY", Orange, Anchor.Bottom, new Vector2(0, -120), new Vector2(520, 140), GameSprites.Play);
        play.OnClick.AddListener(levels.Play);
        // Its first child must be the pointer: the label and glyph come after it.
        var pointer = UiFactory.Element(play, "Pointer").Place(Anchor.Left, new Vector2(-70, 0), new Vector2(90, 90));
        pointer.Transform.SetSiblingIndex(0);
        var hand = UiFactory.Image(pointer, "Arrow", GameSprites.ArrowRight, Gold);
        hand.RaycastTarget = false;
        hand.RectTransform.Stretch();
        hand.AddComponent<Bob>().Direction = new Vector2(1, 0);
        // Starts hidden. No field of the component is given the pointer, so from there it can be
        // reached only as the first child of Play1, which is why its place matters.
        pointer.SceneObject.SetActive(false);
        levels.Play1 = play.SceneObject;

        var online = ChipPanel(page, "AdNote", Anchor.BottomLeft, new Vector2(40, -40), new Vector2(470, 70), new Vector2(0, 1));
        var note = UiFactory.Label(online, "Text", "Short ad before each level", 30, Soft, TextAlignment.Center);
        note.RaycastTarget = false;
        note.Stretch();
        levels.ad1 = online.SceneObject;
        var wifi = ChipPanel(page, "Online", Anchor.BottomRight, new Vector2(-40, -40), new Vector2(200, 70), new Vector2(1, 1));
        var wifiText = UiFactory.Label(wifi, "Text", "ONLINE", 30, Green, TextAlignment.Center);
        wifiText.Bold = true;
        wifiText.RaycastTarget = false;
        wifiText.Stretch();
        levels.ad2 = wifi.SceneObject;

        levels.AdPanel = LevelHud.LoadingPanel(canvas);
        // The countdown's text is found by position, as the first child of the panel's first
        // child, so a change to the order of LoadingPanel's children must be matched here.
        levels.countdownText = levels.AdPanel.Transform.GetChild(0).GetChild(0).SceneObject.GetComponent<Text>();
        levels.settingPanel = SettingsPanel.Build(canvas, levels.SettingOff).SceneObject;
        // The first loading screen leads into play and the second back to the mode selection;
        // swapping them would swap the destinations.
        levels.LoadingScrean1 = FrontEndKit.LoadingScreen(canvas, "LoadingScrean1", GamePlayScene.Name);
        levels.LoadingScreen2 = FrontEndKit.LoadingScreen(canvas, "LoadingScreen2", SceneNames.ModeSelection);
        // Comes last because it is handed the ad panel and both loading screens, which must exist
        // by then.
        MenuKit.BackButton(page, levels.BackFromLevelSelection, levels.AdPanel, levels.LoadingScrean1, levels.LoadingScreen2);
    }

    /// <summary>
    /// One level card: face and button on the object (the button starts off: the screen switches
    /// it on for the levels reached), then its words, the lock overlay and the next-level marker.
    /// </summary>
    private static SceneObject LevelCard(RectTransform content, LevelPlan plan, LevelSelection levels)
    {
        // Plan numbers count from zero and the words shown count from one: plan 3 is named
        // "Level4", shows 4 and sits three slots along the row.
        var face = UiFactory.Image(content, "Level" + (plan.Number + 1), CardFace);
        face.PreserveAspect = false;
        face.RectTransform.Place(Anchor.Center, new Vector2(plan.Number * LevelSelection.SlotWidth, 0), CardSize);
        var button = face.AddComponent<Button>();
        button.TargetGraphic = face;
        // The click passes the zero-based number, so the card that shows 4 calls LevelSelect(3).
        int number = plan.Number;
        button.OnClick.AddListener(() => levels.LevelSelect(number));
        // Every card is still off while Build runs, which is why the default focus above is given
        // a function to call later and not a button chosen at once.
        button.Enabled = false;

        var words = UiFactory.Element(face, "Words").Stretch();
        var big = Readout(words, "Number", MenuKit.Number(plan.Number + 1), 150, Ink, TextAlignment.Center);
        big.RectTransform.StretchHorizontally(0, 70, 170);
        var title = Body(words, "Title", plan.Title, 245, 100, 38, Ink);
        title.Bold = true;
        title.RectTransform.StretchHorizontally(0, 245, 100, 14, 14);
        title.RaycastTarget = false;
        // Shows 90 seconds as "1:30" and 65 as "1:05". The m part is the minute within the hour,
        // so this suits timers under an hour.
        var clock = UiFactory.Label(words, "Time", $"{TimeSpan.FromSeconds(plan.Timer):m\\:ss}", 34, Ink, TextAlignment.Center);
        clock.RaycastTarget = false;
        clock.RectTransform.StretchHorizontally(1, -30, 50);

        // Left showing, to match the button that starts off; opening a level therefore means both
        // hiding this and enabling the button. Its alpha of 200 out of 255 lets the face show
        // through.
        var locked = UiFactory.Panel(face, "Lock", Color.FromBytes(10, 14, 28, 200), 34);
        locked.RectTransform.Stretch();
        var padlock = UiFactory.Image(locked, "Padlock", GameSprites.Lock, Ink);
        padlock.RaycastTarget = false;
        padlock.RectTransform.Place(Anchor.Center, new Vector2(0, 10), new Vector2(150, 150));

        var marker = UiFactory.Element(face, "NextMarker").Place(Anchor.Top, new Vector2(0, 14), new Vector2(190, 64), new Vector2(0.5f, 0));
        var badge = UiFactory.Panel(marker, "Badge", Green, 30);
        badge.RaycastTarget = false;
        badge.RectTransform.Stretch();
        // The bobbing is put on the badge inside the marker, so the marker keeps its own placement
        // and can be shown or hidden as a whole.
        badge.AddComponent<Bob>().Height = 10;
        var next = UiFactory.Label(badge, "Text", "NEXT", 38, Ink, TextAlignment.Center);
        next.Bold = true;
        next.RaycastTarget = false;
        next.Stretch();
        marker.SceneObject.SetActive(false);
        return face.SceneObject;
    }

    /// <summary>
    /// Keeps the level the keyboard, pad or mouse has focused in view: once the opening slide is
    /// over, a newly focused card eases to the centre marker.
    /// </summary>
    public sealed class RowFollowsFocus : Behaviour
    {
        public LevelSelection? Levels;
        /// <summary>
        /// The focus seen last, so that a target is set only when the focus changes and not on
        /// every frame.
        /// </summary>
        private Selectable? followed;
        /// <summary>
        /// The row position being eased to, or NaN when there is nothing to do; zero could not
        /// serve, being a possible position.
        /// </summary>
        private float target = float.NaN;
        private double started;

        protected override void Start() => started = Time.Now;

        protected override void Update()
        {
            // Until the opening slide's time has passed, plus a small margin, the row is left
            // alone so that two movers do not pull at it. Since followed is not updated meanwhile,
            // focus gained during the slide is still picked up afterwards.
            if (Levels is null || Time.Now - started < LevelSelection.SlideDelay + LevelSelection.SlideSeconds + 0.05f) return;
            var focused = Engine.Current.Ui.Focused;
            if (focused != followed)
            {
                // Recorded even when the focus is not a card or is gone; then nothing matches
                // below and an easing already under way runs on to its target.
                followed = focused;
                for (int i = 0; i < Levels.AllLevels.Length; i++)
                    if (focused is not null && Levels.AllLevels[i] == focused.SceneObject) target = LevelSelection.RowPosition(i);
            }
            if (float.IsNaN(target) || GetComponent<RectTransform>() is not { } row) return;
            var p = row.AnchoredPosition;
            // The share of the remaining distance covered this frame: about 0.17 at 60 frames a
            // second, and 1 for a frame of 0.1 seconds or longer, so a slow frame lands on the
            // target instead of overshooting.
            float k = Math.Clamp(Time.UnscaledDeltaTime * 10f, 0f, 1f);
            // From 100 to a target of 400, a share of 0.17 moves to 151. Each step covers only
            // part of what is left, so within half a unit the row snaps to the exact target.
            float x = MathF.Abs(target - p.X) < 0.5f ? target : p.X + (target - p.X) * k;
            row.AnchoredPosition = new Vector2(x, p.Y);
            // The exact comparison works because of that snap. Clearing the target stops the
            // writes to the row's position until another card is focused.
            if (x == target) target = float.NaN;
        }
    }
}
