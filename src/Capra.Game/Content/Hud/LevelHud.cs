/*
 * Creates the whole level interface in code and hands the controller the objects it works with.
 * Build runs the steps in a fixed order, because later parts read references that earlier ones
 * stored on the level: the result panel mirrors the score label made with the display, and the
 * display's total mirrors a label made with the result panel. Panels are built complete, wired to
 * the controller's methods and left inactive, so opening one means activating the stored object.
 * Sibling order matters too, since some labels are found by child index and later children draw
 * over earlier ones.
 */
using System.Globalization;
using System.Numerics;
using Capra.Game.Ads;
using Capra.Game.Content.FrontEnd;
using Capra.Game.Content.Levels;
using Capra.Game.Level;
using Capra.Rendering;
using Capra.UI;
using static Capra.Game.Content.Hud.HudStyle;

namespace Capra.Game.Content.Hud;

/// <summary>
/// Builds the level's display and every panel of a level run on the 1920x1080 reference canvas,
/// fills the level controller's references to them and binds its buttons. Three canvases: the
/// display (the steering keys never move its focus), the panels above it (keyboard and gamepad
/// can walk their buttons) and the fade over everything.
/// </summary>
public static class LevelHud
{
    /// <summary>
    /// Fills the level's references, so it must run before anything on the level uses them. The
    /// plans supply the instruction pages, one for each plan in list order.
    /// </summary>
    public static void Build(Scene scene, GamePlay level, IReadOnlyList<LevelPlan> plans)
    {
        var hudCanvas = UiFactory.Canvas(scene, "HudCanvas", sortOrder: 0);
        hudCanvas.Navigation = false;
        var panels = UiFactory.Canvas(scene, "PanelCanvas", sortOrder: 10);
        var fadeCanvas = UiFactory.Canvas(scene, "FadeCanvas", sortOrder: 100);
        fadeCanvas.Navigation = false;

        // Kept in a local because the label it has to repeat does not exist until CompletePanel
        // has run.
        var displayTotal = BuildDisplay(hudCanvas, level);
        BuildEffects(hudCanvas, level);
        // Goes on the display's canvas, not the panels', and after the display and bursts, so it
        // is drawn over them while play goes on beneath.
        level.Level5Instruction = PoliceWarning(hudCanvas, level);

        level.instructionPanel = InstructionPanel(panels, level, plans);
        level.PausePanelbar = PausePanel(panels, level);
        // Needs level.levelscore from BuildDisplay, and sets level.levelCompltescore, which the
        // mirror added next takes as its source. Moving it before the one or after the other would
        // leave a mirror with a null source.
        level.completepanel = CompletePanel(panels, level);
        // The stored total's label lives on the result panel; the display repeats it.
        displayTotal.AddComponent<TextMirror>().Source = level.levelCompltescore;
        level.FailPanel = FailPanel(panels, level);
        level.rewardPromptPanel = RewardPrompt(panels, level);
        level.NoInternetPanel = NoInternetPanel(panels, level);
        level.LoadingPanel = LoadingPanel(panels);
        // The controller does not use it; the one countdown label of the level is the ad panel's.
        level.countdownText = level.LoadingPanel.Transform.GetChild(0).GetChild(0).SceneObject.GetComponent<Text>();

        // Starts fully transparent and inactive: an active full-screen panel would lie over every
        // button even while it could not be seen.
        var fade = UiFactory.Panel(fadeCanvas, "Fade", Color.Black.WithAlpha(0), 0);
        fade.RectTransform.Stretch();
        fade.SceneObject.SetActive(false);
        level.fadeImage = fade;
    }

    // The display while playing.

    /// <summary>Builds the display and returns its coin-total label, which repeats the result panel's.</summary>
    private static Text BuildDisplay(Canvas canvas, GamePlay level)
    {
        var ui = UiFactory.Element(canvas, "HUD").Stretch();
        level.ui = ui.SceneObject;

        // Objectives, top left: one row per tag, in the controller's fixed order.
        var card = ChipPanel(ui, "Objectives", Anchor.TopLeft, new Vector2(32, 32), new Vector2(330, 100));
        // Set before HighContrastCounters.Add, which records the card's colour at that moment as
        // the one to restore.
        card.Color = new Color(0.16f, 0.22f, 0.36f, 0.72f);
        HighContrastCounters.Add(card);
        // The rows are a sibling of the card, not its children, and share its corner and width.
        // The height of 400 has room for four rows of 84, which take 336, while the card behind
        // them starts at 100 and is handed to ObjectiveRows.
        var rows = UiFactory.Element(ui, "ObjectiveRows").Place(Anchor.TopLeft, new Vector2(32, 32), new Vector2(330, 400));
        var stack = rows.AddComponent<ObjectiveRows>();
        stack.Card = card.RectTransform;
        (level.peopleImage, level.peopleText) = ObjectiveRow(rows, "People", GameSprites.Person);
        (level.carsImage, level.carsText) = ObjectiveRow(rows, "Cars", GameSprites.Car);
        (level.goatsImage, level.goatsText) = ObjectiveRow(rows, "Goats", GameSprites.Goat);
        (level.coinsImage, level.coinsText) = ObjectiveRow(rows, "Coins", GameSprites.Coin);

        // The countdown, top centre, below the room a top banner takes (50 of 720 points).
        var clock = ChipPanel(ui, "Timer", Anchor.Top, new Vector2(0, 88), new Vector2(300, 112));
        var time = Readout(clock, "TimerText", "00:00", 80, Color.White, TextAlignment.Center);
        time.RectTransform.Stretch();
        level.timerText = time;
        var throb = clock.AddComponent<Pulse>();
        throb.Amount = 0.07f;
        throb.Frequency = 2f;
        // Off to begin with; TimerWarning receives both the label and this pulse, so the clock
        // stays still at the start.
        throb.Enabled = false;
        var warning = clock.AddComponent<TimerWarning>();
        warning.Label = time;
        warning.Throb = throb;

        // Score and coin total, top right, beside the pause button.
        var pause = IconButton(ui, "Pause", GameSprites.Pause, Blue, Anchor.TopRight, new Vector2(-32, 32), 112);
        pause.OnClick.AddListener(level.pausePanel);
        // Holds the button itself rather than the controller's method, so key and click can share
        // one action.
        ui.AddComponent<PauseKey>().PauseButton = pause;

        // The pause button is 112 wide and 32 from the right, so its left edge is at 144; an
        // offset of 168 leaves a gap of 24 between them.
        var score = ChipPanel(ui, "Score", Anchor.TopRight, new Vector2(-168, 32), new Vector2(330, 156));
        var coin = UiFactory.Image(score, "CoinIcon", GameSprites.Coin);
        coin.RaycastTarget = false;
        coin.RectTransform.Place(Anchor.TopLeft, new Vector2(22, 16), new Vector2(72, 72));
        var points = Readout(score, "LevelScore", "0", 68, Gold, TextAlignment.Right);
        points.RectTransform.Place(Anchor.TopRight, new Vector2(-24, 10), new Vector2(220, 84));
        // The controller writes the score here, and the result panel's score label mirrors this
        // one, so it must be set before CompletePanel runs.
        level.levelscore = points;
        var totalCaption = Readout(score, "TotalCaption", "TOTAL", 32, Soft, TextAlignment.Left);
        totalCaption.RectTransform.Place(Anchor.BottomLeft, new Vector2(26, -14), new Vector2(140, 44));
        // Not stored on the level: it is returned so that Build can tie it to the result panel's
        // total.
        var total = Readout(score, "Total", "0", 40, Ink, TextAlignment.Right);
        total.RectTransform.Place(Anchor.BottomRight, new Vector2(-24, -12), new Vector2(200, 48));

        // Online only: a small chip under the pause button.
        var online = ChipPanel(ui, "Online", Anchor.TopRight, new Vector2(-32, 158), new Vector2(150, 44));
        var dot = UiFactory.Panel(online, "Dot", Green, 8);
        dot.RaycastTarget = false;
        dot.RectTransform.Place(Anchor.Left, new Vector2(14, 0), new Vector2(16, 16), new Vector2(0, 0.5f));
        var onlineText = Readout(online, "Label", "ONLINE", 24, Soft, TextAlignment.Left);
        onlineText.RectTransform.Stretch(38, 0, 6, 0);
        // Whatever its name suggests, ad1 receives the online chip, so switching that object on or
        // off shows or hides the ONLINE sign.
        level.ad1 = online.SceneObject;

        // Double score after a head-on hit on the police car.
        var badge = UiFactory.Panel(ui, "DoubleCoins", Gold, 26);
        badge.RaycastTarget = false;
        // The score chip ends at 32 + 156 = 188, so the badge starts 16 units below it and shares
        // its right edge and width.
        badge.RectTransform.Place(Anchor.TopRight, new Vector2(-168, 204), new Vector2(330, 64));
        var badgeText = Readout(badge, "Label", "DOUBLE COINS!", 38, Color.FromBytes(90, 50, 0), TextAlignment.Center);
        // Readout gives each label a dark shadow; it is cleared here because dark brown letters on
        // gold would only look smudged by it.
        badgeText.ShadowColor = Color.Clear;
        badgeText.RectTransform.Stretch();
        badge.AddComponent<Pulse>().Frequency = 2.2f;
        badge.SceneObject.SetActive(false);
        level.DoubleCoinBadge = badge.SceneObject;

        // On a dark backing, so that the keys read on pale pavement as well as on grass and road.
        var backing = UiFactory.Panel(ui, "ControlsBacking", HintBacking, 24);
        backing.RaycastTarget = false;
        backing.RectTransform.StretchHorizontally(1, -14, 60, 150, 150);
        // ControlsHint is only the starting text. KeyHintLabel replaces it with the keys actually
        // bound, or with the gamepad's buttons.
        var hint = UiFactory.Label(backing, "Controls", ControlsHint, 28, Color.White, TextAlignment.Center);
        // The label is assigned after AddComponent returns. A refresh that runs before that finds
        // null and does nothing, and the next Update writes the hint.
        hint.AddComponent<KeyHintLabel>().label = hint;
        hint.Wrap = false;
        hint.ShadowColor = Shadow;
        hint.RectTransform.Stretch(24, 4, 24, 4);
        // Rebound keys can have longer names than the default ones, and the line does not wrap, so
        // the text may shrink from 28 down to 18.
        hint.AddComponent<ShrinkToFit>().MinSize = 18f;
        return total;
    }

    /// <summary>
    /// Builds one icon and counter pair and returns both, so that the caller can store them in the
    /// matching fields of the level.
    /// </summary>
    private static (Image Icon, Text Counter) ObjectiveRow(RectTransform rows, string name, Sprite icon)
    {
        // Each row is placed at the same spot; nothing here spaces them out, which is left to the
        // ObjectiveRows component on their parent.
        var row = UiFactory.Element(rows, name).Place(Anchor.TopLeft, Vector2.Zero, new Vector2(330, 84));
        var image = UiFactory.Image(row, name + "Icon", icon);
        image.RaycastTarget = false;
        image.RectTransform.Place(Anchor.Left, new Vector2(22, 0), new Vector2(64, 64), new Vector2(0, 0.5f));
        var counter = Readout(row, name + "Text", "0/0", 54, Color.White, TextAlignment.Left);
        // A pale halo rather than a dark shadow: the level writes met counts in a deep green.
        counter.ShadowColor = new Color(1f, 1f, 1f, 0.6f);
        counter.ShadowOffset = new Vector2(0, 2);
        // The icon covers 22 to 86 from the left, so the counter's inset of 106 leaves 20 units
        // between them.
        counter.RectTransform.Stretch(106, 0, 16, 0);
        return (image, counter);
    }

    /// <summary>The shared strike effects: comic bursts that the hit reactions switch on for 1.5 s.</summary>
    private static void BuildEffects(Canvas canvas, GamePlay level)
    {
        // Parented to the canvas rather than to the HUD element, so hiding level.ui does not hide
        // the bursts.
        level.CarEffectObject = Burst(canvas, "CarEffect", "CRASH!", Orange, new Vector2(300, 250));
        level.effectObject = Burst(canvas, "HeavyEffect", "THUD!", Color.FromBytes(120, 200, 255), new Vector2(-300, 260));
    }

    private static SceneObject Burst(Canvas canvas, string name, string word, Color color, Vector2 position)
    {
        var star = UiFactory.Image(canvas, name, GameSprites.Star, color);
        star.RaycastTarget = false;
        // The centre pivot makes the position the star's middle: at y 250 with a height of 340 it
        // reaches from 80 to 420 below the top.
        star.RectTransform.Place(Anchor.Top, position, new Vector2(340, 340), new Vector2(0.5f, 0.5f));
        var text = Readout(star, "Word", word, 76, Color.White, TextAlignment.Center);
        text.ShadowColor = new Color(0.25f, 0.1f, 0.05f, 0.9f);
        text.ShadowOffset = new Vector2(4, 5);
        // The negative side insets widen the word's box from the star's 340 to 460, so the word
        // may run past the points.
        text.RectTransform.Stretch(-60, 0, -60, 0);
        var pulse = star.AddComponent<Pulse>();
        pulse.Amount = 0.12f;
        pulse.Frequency = 3f;
        star.SceneObject.SetActive(false);
        return star.SceneObject;
    }

    /// <summary>The keys along the bottom of the level, and on the instruction card.</summary>
    public const string ControlsHint =
        "WASD / arrows  move     Shift  run     Space  jump     F  headbutt     Right-drag  look     Wheel  zoom     Esc  pause";
    /// <summary>
    /// Starting text in the wording and order of the keyboard form of KeyHints.Instruction, which
    /// replaces it; a change to one should be made in the other.
    /// </summary>
    public const string InstructionKeys =
        "WASD move  ·  Shift run  ·  Space jump  ·  F headbutt  ·  Right-drag look  ·  Wheel zoom";

    private static readonly Color HintBacking = Color.FromBytes(16, 22, 44, 170);

    // Panels.

    private static SceneObject InstructionPanel(Canvas canvas, GamePlay level, IReadOnlyList<LevelPlan> plans)
    {
        var panel = Screen(canvas, "InstructionPanel");
        var card = Card(panel, "Card", new Vector2(1240, 800));
        // The bottom 200 units are kept for what the pages share: the key line takes 22 to 64 from
        // the card's lower edge and the START button 74 to 182.
        var pages = UiFactory.Element(card, "Pages").Stretch(0, 0, 0, 200);
        var pageObjects = new SceneObject?[plans.Count];
        // An entry's index is the plan's place in the list, not plan.Number, so the list has to be
        // in the order in which the InstructionPanel component looks pages up.
        for (int i = 0; i < plans.Count; i++) pageObjects[i] = InstructionPage(pages, plans[i]);

        var start = Button(card, "Start", "START", Green, Anchor.Bottom, new Vector2(0, -128), new Vector2(440, 108), GameSprites.Play);
        start.OnClick.AddListener(level.LevelStart);
        start.AddComponent<Pulse>().Amount = 0.04f;
        var keys = UiFactory.Label(card, "Keys", InstructionKeys, 30, Soft, TextAlignment.Center);
        keys.Wrap = false;
        keys.RectTransform.StretchHorizontally(1, -22, 42, 30, 30);
        keys.AddComponent<ShrinkToFit>().MinSize = 22f;
        var keyHint = keys.AddComponent<KeyHintLabel>();
        keyHint.label = keys;
        // Must be set before the first refresh that has a label. KeyHintLabel rewrites only when a
        // key or the device changes, so changing this flag later would not by itself alter the
        // text.
        keyHint.instruction = true;

        panel.AddComponent<DefaultFocus>().Target = start;
        panel.AddComponent<InstructionPanel>().levelsTetx = pageObjects;
        panel.AddComponent<TimeScale>();
        panel.SceneObject.SetActive(false);
        return panel.SceneObject;
    }

    /// <summary>
    /// Builds one plan's page, hidden. Plan numbers count from zero, so Number 0 gives the object
    /// Level1 and the heading LEVEL 1.
    /// </summary>
    private static SceneObject InstructionPage(RectTransform pages, LevelPlan plan)
    {
        var page = UiFactory.Element(pages, $"Level{plan.Number + 1}").Stretch();
        Title(page, "Number", $"LEVEL {plan.Number + 1}", 48, Gold, 48);
        Title(page, "Title", plan.Title, 108, Ink, 96);
        // Fitted to its box with the font drawn: the objective chips start below it.
        Body(page, "Task", plan.Task, 250, 150, 44, Soft).AddComponent<ShrinkToFit>().MinSize = 28f;

        // Only kinds with a count above zero get a chip, so the row has from none to four, in the
        // same order as the display's counters.
        var goals = new List<(Sprite Icon, int Count)>();
        var need = plan.Requirement;
        if (need.People > 0) goals.Add((GameSprites.Person, need.People));
        if (need.Cars > 0) goals.Add((GameSprites.Car, need.Cars));
        if (need.Goats > 0) goals.Add((GameSprites.Goat, need.Goats));
        if (need.Coins > 0) goals.Add((GameSprites.Coin, need.Coins));
        const float chipWidth = 220, gap = 26;
        // Centre of the first chip, chosen so that the row is centred on the page. Two goals take
        // 2 * 220 + 26 = 466 units, so x0 is -233 + 110 = -123 and the second chip lands at 123. A
        // single goal gives 0.
        float x0 = -(goals.Count * chipWidth + (goals.Count - 1) * gap) / 2 + chipWidth / 2;
        for (int i = 0; i < goals.Count; i++)
        {
            var chip = UiFactory.Panel(page, "Goal" + i, Color.FromBytes(44, 60, 100), 28);
            chip.RaycastTarget = false;
            // The pivot is the chip's centre, so it spans 410 to 530: below the task text, which
            // ends at 400, and above the time line at 548.
            chip.RectTransform.Place(Anchor.Top, new Vector2(x0 + i * (chipWidth + gap), 470), new Vector2(chipWidth, 120), new Vector2(0.5f, 0.5f));
            var icon = UiFactory.Image(chip, "Icon", goals[i].Icon);
            icon.RaycastTarget = false;
            icon.RectTransform.Place(Anchor.Left, new Vector2(20, 0), new Vector2(76, 76), new Vector2(0, 0.5f));
            var count = Readout(chip, "Count", goals[i].Count.ToString(CultureInfo.InvariantCulture), 56, Ink, TextAlignment.Center);
            count.RectTransform.Stretch(96, 0, 10, 0);
        }
        // A timer of 90 seconds reads 1:30. The format has no hours part, so it suits only levels
        // shorter than an hour.
        var clock = UiFactory.Label(page, "Time", $"Time:  {TimeSpan.FromSeconds(plan.Timer):m\\:ss}", 40, Soft, TextAlignment.Center);
        clock.Wrap = false;
        clock.RectTransform.StretchHorizontally(0, 548, 56);
        page.SceneObject.SetActive(false);
        return page.SceneObject;
    }

    /// <summary>The warning when the police are dispatched. The world keeps running, so its message is typed out in play time.</summary>
    private static SceneObject PoliceWarning(Canvas canvas, GamePlay level)
    {
        var card = UiFactory.Panel(canvas, "PoliceWarning", Color.FromBytes(30, 36, 80, 240), CardRadius);
        // The pivot at the top edge makes 220 the card's upper side, 20 units below the countdown
        // chip, which ends at 88 + 112 = 200.
        card.RectTransform.Place(Anchor.Top, new Vector2(0, 220), new Vector2(1160, 400), new Vector2(0.5f, 0));
        var red = UiFactory.Panel(card, "Red", Color.FromBytes(240, 60, 60), 16);
        red.RaycastTarget = false;
        red.RectTransform.Place(Anchor.TopLeft, new Vector2(40, 34), new Vector2(120, 26));
        red.AddComponent<Pulse>().Frequency = 3f;
        var blue = UiFactory.Panel(card, "Blue", Color.FromBytes(60, 130, 255), 16);
        blue.RaycastTarget = false;
        blue.RectTransform.Place(Anchor.TopRight, new Vector2(-40, 34), new Vector2(120, 26));
        blue.AddComponent<Pulse>().Frequency = 3f;
        Title(card, "Title", "POLICE ALERT!", 18, Color.FromBytes(255, 96, 96), 72);
        var message = Body(card, "Message",
            "The police are coming for you! Ram their car head-on to stop it for a while, and earn double coins.", 120, 130, 40);
        message.AddComponent<Words>();
        // The card has no DefaultFocus, unlike the panels, so nothing here asks for the keyboard
        // focus while the player is still steering.
        var ok = Button(card, "OK", "OK", Blue, Anchor.Bottom, new Vector2(0, -72), new Vector2(260, 96));
        ok.OnClick.AddListener(level.Level5InstructionOK);
        card.SceneObject.SetActive(false);
        return card.SceneObject;
    }

    private static SceneObject PausePanel(Canvas canvas, GamePlay level)
    {
        var panel = Screen(canvas, "PausePanel");
        var card = Card(panel, "Card", new Vector2(780, 760));
        Title(card, "Title", "PAUSED", 56, Ink, 100);
        // Button places by centre, so steps of 150 between buttons 120 high leave gaps of 30; the
        // last one ends at 650 on a card 760 high.
        var resume = Button(card, "Resume", "RESUME", Green, Anchor.Top, new Vector2(0, 290), new Vector2(500, 120), GameSprites.Play);
        resume.OnClick.AddListener(level.ResumePanel);
        Button(card, "Restart", "RESTART", Blue, Anchor.Top, new Vector2(0, 440), new Vector2(500, 120), GameSprites.Restart)
            .OnClick.AddListener(level.Restart);
        Button(card, "Home", "HOME", Slate, Anchor.Top, new Vector2(0, 590), new Vector2(500, 120), GameSprites.Home)
            .OnClick.AddListener(level.home);
        panel.AddComponent<DefaultFocus>().Target = resume;
        panel.AddComponent<TimeScale>();
        panel.SceneObject.SetActive(false);
        return panel.SceneObject;
    }

    private static SceneObject CompletePanel(Canvas canvas, GamePlay level)
    {
        var panel = Screen(canvas, "CompletePanel");
        var card = Card(panel, "Card", new Vector2(1080, 820));
        Title(card, "Title", "LEVEL COMPLETE!", 50, Gold, 92);
        // Puts its FinishClock on the canvas rather than on this panel, because the clock must go
        // on updating while the panel is hidden. The stars are worked out anew each time the panel
        // is enabled.
        CompletionStars.Build(card, canvas);

        var scoreCaption = UiFactory.Label(card, "ScoreCaption", "Level score", 40, Soft, TextAlignment.Right);
        // The caption's pivot is its right edge and the value's its left, at -30 and 30, so each
        // pair meets round the card's centre line with a gap of 60, however long the number.
        scoreCaption.RectTransform.Place(Anchor.Top, new Vector2(-30, 380), new Vector2(400, 70), new Vector2(1, 0));
        var score = Readout(card, "Score", "0", 64, Gold, TextAlignment.Left);
        score.RectTransform.Place(Anchor.Top, new Vector2(30, 368), new Vector2(400, 84), new Vector2(0, 0));
        score.AddComponent<TextMirror>().Source = level.levelscore;

        var totalCaption = UiFactory.Label(card, "TotalCaption", "Coin total", 40, Soft, TextAlignment.Right);
        totalCaption.RectTransform.Place(Anchor.Top, new Vector2(-30, 470), new Vector2(400, 70), new Vector2(1, 0));
        var total = Readout(card, "Total", "0", 64, Ink, TextAlignment.Left);
        total.RectTransform.Place(Anchor.Top, new Vector2(30, 458), new Vector2(400, 84), new Vector2(0, 0));
        // The controller writes the coin total to this label, and the display's own total copies
        // it from here.
        level.levelCompltescore = total;

        // Three buttons 280 wide, 330 apart, leave gaps of 50 and reach 470 either side of the
        // centre, inside the card's half width of 540.
        Button(card, "Home", "HOME", Slate, Anchor.Bottom, new Vector2(-330, -100), new Vector2(280, 120), GameSprites.Home)
            .OnClick.AddListener(level.home);
        Button(card, "Restart", "AGAIN", Blue, Anchor.Bottom, new Vector2(0, -100), new Vector2(280, 120), GameSprites.Restart)
            .OnClick.AddListener(level.Restart);
        var next = Button(card, "Next", "NEXT", Green, Anchor.Bottom, new Vector2(330, -100), new Vector2(280, 120), GameSprites.ArrowRight);
        next.OnClick.AddListener(level.NextLevel);
        next.AddComponent<Pulse>().Amount = 0.05f;
        // Size and radius must match the card's, or the light leaves its edge. Added after the
        // buttons so that it shines over them; its dots take no clicks. The path has 20 points, so
        // the second of the two dots starts at point 10, at the bottom-right corner.
        BorderLightFrame.Build(card.RectTransform, new Vector2(1080, 820), CardRadius, Gold);
        panel.AddComponent<DefaultFocus>().Target = next;
        panel.AddComponent<TimeScale>();
        panel.SceneObject.SetActive(false);
        return panel.SceneObject;
    }

    private static SceneObject FailPanel(Canvas canvas, GamePlay level)
    {
        var panel = Screen(canvas, "FailPanel");
        var card = Card(panel, "Card", new Vector2(940, 640));
        Title(card, "Title", "LEVEL FAILED", 60, Red, 92);
        Body(card, "Message", "The clock beat you this time.\nHave another go!", 220, 140, 46, Soft);
        Button(card, "Home", "HOME", Slate, Anchor.Bottom, new Vector2(-190, -110), new Vector2(320, 120), GameSprites.Home)
            .OnClick.AddListener(level.home);
        var again = Button(card, "Restart", "RETRY", Green, Anchor.Bottom, new Vector2(190, -110), new Vector2(320, 120), GameSprites.Restart);
        again.OnClick.AddListener(level.Restart);
        panel.AddComponent<DefaultFocus>().Target = again;
        panel.AddComponent<TimeScale>();
        panel.SceneObject.SetActive(false);
        return panel.SceneObject;
    }

    /// <summary>The offer after the countdown: the level stops the world itself, so the panel carries no time scale.</summary>
    private static SceneObject RewardPrompt(Canvas canvas, GamePlay level)
    {
        var panel = Screen(canvas, "RewardPrompt");
        var card = Card(panel, "Card", new Vector2(1180, 820));
        Title(card, "Title", "TIME'S UP!", 50, Orange, 96);
        // Left empty because the controller fills it through failedObjectivesText. The box runs
        // from 200 to 580, clear of the buttons, whose tops are at 648.
        var body = Body(card, "Body", "", 200, 380, 42);
        level.failedObjectivesText = body;
        var watch = Button(card, "WatchVideo", "WATCH VIDEO", Green, Anchor.Bottom, new Vector2(-200, -110), new Vector2(480, 124), GameSprites.Play);
        watch.OnClick.AddListener(level.OnWatchVideoReward);
        watch.AddComponent<Pulse>().Amount = 0.04f;
        // Though labelled OK, this is the refusal: it calls OnDeclineReward, while only WATCH
        // VIDEO accepts the offer.
        Button(card, "Skip", "OK", Slate, Anchor.Bottom, new Vector2(260, -110), new Vector2(300, 124))
            .OnClick.AddListener(level.OnDeclineReward);
        panel.AddComponent<DefaultFocus>().Target = watch;
        panel.SceneObject.SetActive(false);
        return panel.SceneObject;
    }

    /// <summary>The level writes its message into the second child of the card (the panel's first child).</summary>
    private static SceneObject NoInternetPanel(Canvas canvas, GamePlay level)
    {
        var panel = Screen(canvas, "NoInternetPanel");
        var card = Card(panel, "Card", new Vector2(940, 600));
        Title(card, "Title", "Oops!", 50, Orange, 92);
        // Must stay the second child, straight after the title; anything inserted before it would
        // receive the controller's message in its place.
        Body(card, "Message", "NO INTERNET!\nTry again later", 200, 170, 50);
        var ok = Button(card, "OK", "OK", Blue, Anchor.Bottom, new Vector2(0, -100), new Vector2(320, 120));
        ok.OnClick.AddListener(level.Exittointernet);
        panel.AddComponent<DefaultFocus>().Target = ok;
        panel.SceneObject.SetActive(false);
        return panel.SceneObject;
    }

    /// <summary>The advertisement announcement (the menus show it too): its countdown label is the first child of the card, the panel's first child.</summary>
    internal static SceneObject LoadingPanel(Component canvas, string name = "LoadingPanel")
    {
        // Takes any component as parent so that other screens can reuse it, and dims less than
        // Screen's default, with an alpha of 110 against 150.
        var panel = Screen(canvas, name, Color.FromBytes(8, 12, 24, 110));
        var card = Card(panel, "Card", new Vector2(1180, 340));
        // Must be created before anything else on the card, since Build finds it as child 0 of
        // child 0. The message for 5 is only what it shows at first.
        var count = UiFactory.Label(card, "Countdown", Addpanel.Message(5), 40, Ink, TextAlignment.Center);
        count.Bold = true;
        count.Wrap = false;
        count.ShadowColor = Shadow;
        // The bottom inset of 80 leaves room for the thanks line, which is 50 high and stands 30
        // above the card's edge.
        count.RectTransform.Stretch(20, 20, 20, 80);
        var thanks = UiFactory.Label(card, "Thanks", "Ads keep Capra free. Thanks for playing!", 34, Soft, TextAlignment.Center);
        thanks.Wrap = false;
        thanks.RectTransform.StretchHorizontally(1, -30, 50);
        // There is no button and no DefaultFocus here, so the player cannot close the panel from
        // its own controls.
        panel.AddComponent<Addpanel>();
        panel.SceneObject.SetActive(false);
        return panel.SceneObject;
    }
}
