/*
 * Builds the gallery in one pass: camera, sun and a hidden stage, then a canvas carrying the
 * GalleryBoard, then the 2D page and the 3D page on it. The builders create and place elements and
 * store in the board those it must change later. Nearly all behaviour runs through listeners that
 * call the board, which plays sounds, switches pages and writes the status line. The 3D page
 * starts empty and hidden, and its models are made only when the board first shows it.
 */
using System.Numerics;
using Capra.Audio;
using Capra.Game.Content.Hud;
using Capra.Rendering;
using Capra.UI;

namespace Capra.Game.Content;

/// <summary>
/// The place to see and try the whole toolkit: every icon, avatar and flag, every control (a
/// disabled one too), rich text, the attention animations, a button for every sound, and on a
/// second page every 3D model of the catalogue. Run it with <c>--scene Gallery</c>.
/// </summary>
public static class GalleryScene
{
    public const string Name = "Gallery";

    private static readonly Color Background = Color.FromBytes(11, 17, 32);
    private static readonly Color CardColor = Color.FromBytes(30, 41, 59, 235);
    private static readonly Color Title = Color.FromBytes(226, 232, 240);
    private static readonly Color Muted = Color.FromBytes(148, 163, 184);
    private static readonly Color Slate = Color.FromBytes(71, 85, 105);

    /// <summary>
    /// Positions are in canvas units, with y growing downwards and x to the right from the chosen
    /// anchor, so elements on a right or bottom anchor take negative offsets to come inwards.
    /// </summary>
    public static void Build(Scene scene)
    {
        GameSounds.Prewarm();
        var cameraObject = scene.Create("Main Camera");
        cameraObject.Tag = Camera.MainCameraTag;
        var camera = cameraObject.AddComponent<Camera>();
        camera.Background = Background;
        camera.FieldOfView = 50;
        cameraObject.AddComponent<AudioListener>();
        TownEnvironment.CreateSun(scene, fogNear: 80f, fogFar: 260f);
        // The lawn is a child of the stage, so it shows and hides with the models. It survives a
        // change of category because GalleryModels destroys only the turntables and labels it has
        // listed itself.
        var stage = scene.Create("Stage");
        scene.Instantiate(Town.Lawn(80f, 80f), new Vector3(0, 0, 10), Quaternion.Identity, stage.Transform);
        stage.SetActive(false);

        var canvas = UiFactory.Canvas(scene);
        var board = canvas.AddComponent<GalleryBoard>();
        board.Effects = canvas.AddComponent<AudioSource>();
        board.Effects.PlayOnAwake = false;
        // Music has a source of its own, so that ToggleMusic can stop it or swap its clip without
        // touching the source that plays the effects.
        var musicObject = new SceneObject("Music", canvas.Transform);
        board.Music = musicObject.AddComponent<AudioSource>();
        board.Music.PlayOnAwake = false;
        board.Music.Volume = 0.7f;
        board.Camera = camera;
        // The same colour the camera starts with, so returning from the 3D page restores the first
        // look.
        board.Background2D = Background;
        board.Background3D = Palette.Sky;

        // Under the title and tabs on the 3D page, where they would otherwise stand on the bright sky.
        var header = UiFactory.Panel(canvas, "Header", new Color(0.04f, 0.07f, 0.13f, 0.72f), 0).Place(Anchor.TopLeft, Vector2.Zero, new Vector2(1920, 124));
        header.RectTransform.StretchHorizontally(0, 0, 124);
        // The strip lies across the area of the tabs and must not take the pointer from them.
        header.RaycastTarget = false;
        header.SceneObject.SetActive(false);
        board.Header = header.SceneObject;
        // Heading, status and tabs hang on the canvas rather than on a page, so they stay visible
        // when ShowPage switches pages.
        var heading = UiFactory.Label(canvas, "Heading", "Capra gallery", 56, Title).Place(Anchor.TopLeft, new Vector2(40, 28), new Vector2(600, 70));
        heading.Bold = true;
        heading.ShadowColor = new Color(0, 0, 0, 0.4f);
        board.Status = UiFactory.Label(canvas, "Status", "Nothing done yet.", 28, Title, TextAlignment.TopRight).Place(Anchor.TopRight, new Vector2(-40, 40), new Vector2(620, 40));
        board.Status.Wrap = false;
        board.Status.ShadowColor = new Color(0, 0, 0, 0.4f);
        board.PicturesTab = UiFactory.Button(canvas, "Pictures Tab", "Pictures & controls").Place(Anchor.TopLeft, new Vector2(560, 32), new Vector2(330, 62));
        // Slate shows this tab as idle from the start, because Build does not call ShowPage. Later
        // colours come from the board's TabColor and IdleTabColor.
        board.ModelsTab = UiFactory.Button(canvas, "Models Tab", "3D models", Slate).Place(Anchor.TopLeft, new Vector2(906, 32), new Vector2(240, 62));
        // The listeners read the board's fields only when clicked, so they may be added before
        // Pictures, ModelPage and Models are set further down.
        board.PicturesTab.OnClick.AddListener(() => board.ShowPage(models: false));
        board.ModelsTab.OnClick.AddListener(() => board.ShowPage(models: true));
        board.TabColor = Engine.Current.Ui.Theme.Accent;
        board.IdleTabColor = Slate;

        // The left column of cards spans x 40 to 940 and the right one 980 to 1880, each 20 units
        // below the last: Icons ends at 150 + 320 = 470 and Avatars starts at 490. A taller card
        // means moving those under it by hand.
        var pictures = UiFactory.Element(canvas, "Page 2D").Stretch();
        board.Pictures = pictures.SceneObject;
        UiFactory.Label(pictures, "Subtitle", "Every picture, control and sound of the game. Click, drag, type; Tab and the arrows move the focus.", 26, Muted)
            .Place(Anchor.TopLeft, new Vector2(44, 100), new Vector2(1300, 36));
        BuildPictures(pictures);
        BuildAttention(pictures, board);
        BuildControls(pictures, board);
        BuildSounds(pictures, board);
        BuildCountdown(pictures, board);

        var page3D = UiFactory.Element(canvas, "Page 3D").Stretch();
        board.ModelPage = page3D.SceneObject;
        // This makes the category buttons but no models. The first ShowPage(true) finds Category
        // empty and opens the first category in the list.
        board.Models = BuildModels(page3D, board, stage, camera);
        page3D.SceneObject.SetActive(false);
    }

    private static GalleryModels BuildModels(RectTransform page, GalleryBoard board, SceneObject stage, Camera camera)
    {
        var models = page.AddComponent<GalleryModels>();
        // Stage and Labels must both be set before Show is called, which otherwise returns 0 and
        // places nothing.
        models.Stage = stage;
        models.Camera = camera;
        models.Labels = UiFactory.Element(page, "Labels").Stretch();
        var bar = UiFactory.Panel(page, "Categories", CardColor, 20).Place(Anchor.Bottom, new Vector2(0, -30), new Vector2(1400, 100));
        // Categories keep the order in which the catalogue first names them, and the first is the
        // one the page opens on.
        var categories = Models.All.Select(e => e.Category).Distinct().ToList();
        // The bar's 1400 less a margin of 20 at each end and 14 between buttons, shared equally.
        // The division is between integers and drops the remainder: five categories give 1304 / 5
        // = 260. The catalogue must hold at least one category, or it throws.
        float width = (1400 - 40 - (categories.Count - 1) * 14) / categories.Count;
        for (int i = 0; i < categories.Count; i++)
        {
            // A local of each turn, so that every listener keeps its own category. Capturing i
            // instead would leave them all with its final value, one past the end of the list.
            string category = categories[i];
            var button = UiFactory.Button(bar, category, category, Slate).Place(Anchor.Left, new Vector2(20 + i * (width + 14), 0), new Vector2(width, 64), new Vector2(0, 0.5f));
            button.OnClick.AddListener(() => board.ShowModels(category));
            // ShowModels compares these names with the chosen category to paint the active button.
            board.CategoryButtons.Add((category, button));
        }
        // The hint covers y 140 to 174, under the 124-high header. GalleryModels.Frame keeps the
        // grid out of the top 17 % of the screen, 183 units at a height of 1080, so a lower hint
        // needs a larger share there.
        UiFactory.Label(page, "Hint", "The renderer's models on turntables; each name follows its model on the screen.", 24, Title, TextAlignment.Top)
            .Place(Anchor.Top, new Vector2(0, 140), new Vector2(1400, 34)).ShadowColor = new Color(0, 0, 0, 0.5f);
        return models;
    }

    /// <summary>
    /// The title takes y 14 to 54 of the card, so callers place their contents below that, measured
    /// from the card's top left corner.
    /// </summary>
    private static Image Card(Component parent, string name, string title, float x, float y, float width, float height)
    {
        var card = UiFactory.Panel(parent, name, CardColor, 20).Place(Anchor.TopLeft, new Vector2(x, y), new Vector2(width, height));
        var label = UiFactory.Label(card, "Title", title, 30, Title).Place(Anchor.TopLeft, new Vector2(24, 14), new Vector2(width - 48, 40));
        label.Bold = true;
        return card;
    }

    private static Text Caption(Component parent, string text, float x, float y, float width) =>
        UiFactory.Label(parent, "Caption " + text, text, 22, Muted, TextAlignment.Top).Place(Anchor.TopLeft, new Vector2(x, y), new Vector2(width, 30));

    private static Image Picture(Component parent, Sprite sprite, float x, float y, float width, float height, Color? tint = null) =>
        UiFactory.Image(parent, sprite.Name, sprite, tint).Place(Anchor.TopLeft, new Vector2(x, y), new Vector2(width, height));

    private static void BuildPictures(Component canvas)
    {
        var icons = Card(canvas, "Icons", "Icons, overlays and glyphs", 40, 150, 900, 320);
        var objectives = new[] { ("Person", GameSprites.Person), ("Car", GameSprites.Car), ("Goat", GameSprites.Goat), ("Coin", GameSprites.Coin) };
        for (int i = 0; i < objectives.Length; i++)
        {
            var (name, sprite) = objectives[i];
            Picture(icons, sprite, 40 + i * 140, 66, 100, 100);
            // Starts 10 units left of the icon and is 20 wider, so both have the same middle: 90
            // for the first.
            Caption(icons, name, 30 + i * 140, 170, 120);
        }
        var overlays = GameSprites.Overlays;
        for (int i = 0; i < overlays.Count; i++)
        {
            // Only the glow is tinted; the other overlays pass null.
            var tint = overlays[i] == GameSprites.Glow ? Color.FromBytes(253, 224, 71) : (Color?)null;
            // Three to a row: overlay 4 falls in column 1 of row 1, at x 690, y 156. Two rows fit,
            // since a third would end at 322 in a card 320 high.
            Picture(icons, overlays[i], 600 + i % 3 * 90, 66 + i / 3 * 90, 76, 76, tint);
        }
        var glyphs = GameSprites.Glyphs;
        for (int i = 0; i < glyphs.Count; i++)
        {
            var chip = UiFactory.Panel(icons, "Chip " + glyphs[i].Name, Slate, 12).Place(Anchor.TopLeft, new Vector2(40 + i * 84, 226), new Vector2(68, 68));
            Picture(chip, glyphs[i], 10, 10, 48, 48);
        }

        var avatars = Card(canvas, "Avatars", "Avatars", 40, 490, 900, 190);
        // Six avatars fit: the last ends at 40 + 5 * 142 + 112 = 862 of the card's 900.
        for (int i = 0; i < GameSprites.Avatars.Count; i++) Picture(avatars, GameSprites.Avatars[i], 40 + i * 142, 62, 112, 112);

        var flags = Card(canvas, "Flags", "Flags", 40, 700, 900, 150);
        // Eight flags fit: the last ends at 30 + 7 * 108 + 96 = 882 of 900.
        for (int i = 0; i < GameSprites.Flags.Count; i++) Picture(flags, GameSprites.Flags[i], 30 + i * 108, 64, 96, 64);
    }

    private static void BuildAttention(Component canvas, GalleryBoard board)
    {
        // The border light at the end of this method repeats this 900 by 170, and the 20 that Card
        // gives its panel, so change them together.
        var card = Card(canvas, "Attention", "Attention", 40, 870, 900, 170);
        var play = UiFactory.Button(card, "Pulsing", "Play").Place(Anchor.TopLeft, new Vector2(130, 100), new Vector2(200, 70), new Vector2(0.5f, 0.5f));
        play.OnClick.AddListener(() => board.Report("clicked the pulsing <b>Play</b>"));
        var pulse = play.AddComponent<Pulse>();
        var marker = Picture(card, GameSprites.Marker, 420, 70, 64, 64);
        var arrow = Picture(card, GameSprites.ArrowDown, 520, 56, 56, 56, Color.FromBytes(253, 224, 71));
        var bob = arrow.AddComponent<Bob>();
        bob.Height = 14;
        // The Bob toggle below holds only the arrow's component; the marker keeps bobbing when it
        // is off.
        marker.AddComponent<Bob>().Height = 6;
        var pulseToggle = UiFactory.Toggle(card, "Pulse", "Pulse", isOn: true).Place(Anchor.TopLeft, new Vector2(640, 62), new Vector2(220, 48));
        pulseToggle.OnValueChanged.AddListener(on =>
        {
            pulse.Enabled = on;
            board.Report($"pulse {(on ? "on" : "off")}");
        });
        var bobToggle = UiFactory.Toggle(card, "Bob", "Bob", isOn: true).Place(Anchor.TopLeft, new Vector2(640, 112), new Vector2(220, 48));
        bobToggle.OnValueChanged.AddListener(on =>
        {
            bob.Enabled = on;
            board.Report($"bob {(on ? "on" : "off")}");
        });
        // The border light runs round this card's frame.
        BorderLightFrame.Build(card.RectTransform, new Vector2(900, 170), 20, Color.FromBytes(253, 224, 71), dots: 1, speed: 300);
    }

    private static void BuildControls(Component canvas, GalleryBoard board)
    {
        var card = Card(canvas, "Controls", "Controls", 980, 150, 900, 500);
        var primary = UiFactory.Button(card, "Primary", "Primary").Place(Anchor.TopLeft, new Vector2(30, 66), new Vector2(260, 76));
        primary.OnClick.AddListener(() => board.Report("clicked <b>Primary</b>"));
        var secondary = UiFactory.Button(card, "Secondary", "Secondary", Slate).Place(Anchor.TopLeft, new Vector2(320, 66), new Vector2(260, 76));
        secondary.OnClick.AddListener(() => board.Report("clicked <b>Secondary</b>"));
        var disabled = UiFactory.Button(card, "Disabled", "Disabled").Place(Anchor.TopLeft, new Vector2(610, 66), new Vector2(260, 76));
        disabled.Interactable = false;
        // The listener is there as a check: if a click ever gets through to a disabled button, the
        // status line says so.
        disabled.OnClick.AddListener(() => board.Report("the disabled button fired: a bug"));

        // This toggle and the next only report. The volume slider below is the control here that
        // changes the sound.
        var music = UiFactory.Toggle(card, "Music Toggle", "Music", isOn: true).Place(Anchor.TopLeft, new Vector2(30, 166), new Vector2(250, 50));
        music.OnValueChanged.AddListener(on => board.Report($"music toggle <b>{(on ? "on" : "off")}</b>"));
        var effects = UiFactory.Toggle(card, "Effects Toggle", "Effects").Place(Anchor.TopLeft, new Vector2(320, 166), new Vector2(250, 50));
        effects.OnValueChanged.AddListener(on => board.Report($"effects toggle <b>{(on ? "on" : "off")}</b>"));

        // Written by hand to match the slider's start of 1, because only the listener rewrites it.
        // The master volume, too, is set from here only once the slider changes.
        var volumeLabel = UiFactory.Label(card, "Volume Label", "Volume 100 %", 28, Title).Place(Anchor.TopLeft, new Vector2(30, 238), new Vector2(220, 40));
        var volume = UiFactory.Slider(card, "Volume", 0, 1, 1).Place(Anchor.TopLeft, new Vector2(250, 234), new Vector2(330, 48));
        volume.OnValueChanged.AddListener(v =>
        {
            volumeLabel.Value = $"Volume {v * 100:0} %";
            Engine.Current.Audio.MasterVolume = v;
            board.Report($"volume {v * 100:0} %");
        });
        // Must match the slider's starting 3, for the same reason as the volume label.
        var levelLabel = UiFactory.Label(card, "Steps Label", "Level 3", 28, Title).Place(Anchor.TopLeft, new Vector2(610, 238), new Vector2(110, 40));
        var steps = UiFactory.Slider(card, "Steps", 0, 4, 3).Place(Anchor.TopLeft, new Vector2(712, 234), new Vector2(160, 48));
        steps.WholeNumbers = true;
        steps.OnValueChanged.AddListener(v =>
        {
            levelLabel.Value = $"Level {v:0}";
            board.Report($"level slider at {v:0}");
        });

        var name = UiFactory.InputField(card, "Name", "Your name (15 at most)").Place(Anchor.TopLeft, new Vector2(30, 304), new Vector2(540, 68));
        name.CharacterLimit = 15;
        // The status line reads markup, so typed text goes through Escape, which puts a zero-width
        // space after each less-than sign: a typed tag is then shown instead of obeyed.
        name.OnEndEdit.AddListener(text => board.Report($"name is <b>{Escape(text)}</b>"));
        name.OnValueChanged.AddListener(text => board.Report($"typing: {Escape(text)}"));
        var age = UiFactory.InputField(card, "Age", "Age", InputContentType.IntegerNumber).Place(Anchor.TopLeft, new Vector2(600, 304), new Vector2(270, 68));
        age.CharacterLimit = 3;
        age.OnEndEdit.AddListener(text => board.Report($"age is <b>{Escape(text)}</b>"));

        // The sample exercises nested sizes and colours, an unknown tag and a colour left open.
        // Tidying the markup would lose those cases.
        UiFactory.Label(card, "Rich Text",
            "<b>Bold</b>, <color=#facc15>gold</color>, <size=44>big <color=#f87171>and <b>red</b></color></size>, " +
            "<i>unknown tags stay</i>, <color=#60a5fa>an unclosed colour runs on",
            30, Title).Place(Anchor.TopLeft, new Vector2(30, 392), new Vector2(840, 96));
    }

    /// <summary>What the player typed, shown on the status line as typed rather than as markup.</summary>
    private static string Escape(string text) => text.Replace("<", "<\u200B");

    private static void BuildSounds(Component canvas, GalleryBoard board)
    {
        var card = Card(canvas, "Sounds", "Sounds", 980, 670, 900, 300);
        // The ad panel's clip is left out because it has a button among the loops below.
        var effects = GameSounds.Effects.Where(c => c != GameSounds.AdPanel).ToList();
        const int columns = 5;
        const float width = 162, height = 50, gap = 10;
        // Runs on through both loops, so the music buttons follow directly after the last effect
        // in the same grid.
        int index = 0;
        foreach (var clip in effects)
        {
            var button = SoundButton(card, clip.Name, index++, columns, width, height, gap);
            button.OnClick.AddListener(() => board.PlayEffect(clip));
        }
        (string Label, AudioClip Clip)[] loops = [("Ad panel", GameSounds.AdPanel), ("Menu music", GameSounds.MenuMusic), ("Level music A", GameSounds.LevelMusic[0]), ("Level music B", GameSounds.LevelMusic[1])];
        foreach (var (label, clip) in loops)
        {
            var button = SoundButton(card, "\u25B6 " + label, index++, columns, width, height, gap);
            // Teal sets the loops, which a second click stops, apart from the one-shot effects.
            button.GetComponent<Image>()!.Color = Color.FromBytes(13, 148, 136);
            // The label goes without its play sign, because ToggleMusic adds the sign when it
            // restores the button: "Menu music" becomes "Stop menu music" and then gets the sign
            // back.
            button.OnClick.AddListener(() => board.ToggleMusic(clip, button, label));
        }
    }

    /// <summary>
    /// Fills the grid row by row: index 7 of five columns is column 2, row 1, at x 30 + 2 * 172 =
    /// 374, y 62 + 60 = 122. Four rows end at 292 of the card's 300, which leaves room for 20
    /// buttons, loops included.
    /// </summary>
    private static Button SoundButton(Component card, string label, int index, int columns, float width, float height, float gap)
    {
        var button = UiFactory.Button(card, label, label, Slate)
            .Place(Anchor.TopLeft, new Vector2(30 + index % columns * (width + gap), 62 + index / columns * (height + gap)), new Vector2(width, height));
        // The same Text that the board's SetLabel rewrites later, so the smaller, lighter type
        // also holds for the "Stop" label.
        var text = button.SceneObject.GetComponentInChildren<Text>(includeInactive: true)!;
        text.FontSize = 22;
        text.Bold = false;
        return button;
    }

    private static void BuildCountdown(Component canvas, GalleryBoard board)
    {
        // No title, as the message needs the height: the holder's 2000 by 150 becomes 800 by 60 at
        // 40 %, inside the card's 70.
        var card = Card(canvas, "Countdown", "", 980, 990, 900, 70);
        // The ad panel's message is written at 80 and 120 units; here it is shown at 40 % of that.
        var holder = UiFactory.Element(card, "Scaled").Place(Anchor.Left, new Vector2(24, 0), new Vector2(2000, 150), new Vector2(0, 0.5f));
        // The holder is placed by the middle of its left edge, so scaling leaves that edge at x
        // 24. Text of 80 and 120 units shows as 32 and 48.
        holder.Transform.LocalScale = new Vector3(0.4f, 0.4f, 1);
        // Empty until the board's first Update, which fills in the seconds and rewrites the
        // message every frame.
        board.Countdown = UiFactory.Label(holder, "Message", "", 80, Title, TextAlignment.Left).Stretch();
        board.Countdown.Wrap = false;
        UiFactory.Label(card, "Note", "the ad countdown's own markup, at 40 %", 22, Muted, TextAlignment.Right).Place(Anchor.Right, new Vector2(-24, 0), new Vector2(440, 30));
    }
}
