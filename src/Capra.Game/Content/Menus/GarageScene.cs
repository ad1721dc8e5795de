/*
 * Builds the garage screen in code: a small showroom, the goats on a turning stage, and a canvas
 * of cards, buttons and panels over them. Build creates the Garage component before the interface,
 * then fills its fields with the objects and binds the buttons to its methods, so clicks are
 * answered there while this code only lays things out. Goats and statistics cards are made from
 * the same catalogue in the same order, so one index fits both. BrowseKeys runs later, each frame,
 * and turns keys into presses of the arrow buttons.
 */
using System.Globalization;
using System.Numerics;
using Capra.Game.Content.FrontEnd;
using Capra.Game.Content.Hud;
using Capra.Game.Content.Levels;
using Capra.Game.Core;
using Capra.Game.Garage;
using Capra.Rendering;
using Capra.UI;
using static Capra.Game.Content.Hud.HudStyle;

namespace Capra.Game.Content.Menus;

/// <summary>
/// The garage: the catalogue's goats on a turntable in a showroom, one at a time, with each one's
/// statistics beside it and its price below; buy, unlock by video, choose and play.
/// </summary>
public static class GarageScene
{
    public const string Name = SceneNames.Garage;

    /// <summary>Where the goat stands: left of the middle, leaving the right of the screen to its statistics.</summary>
    public static readonly Vector3 Stage = Vector3.Zero;

    public static void Build(Scene scene)
    {
        GamePlayScene.BuildSoundManager(scene);
        AdBootstrap.AppOpenRequest(scene);
        BuildShowroom(scene);
        // Made before the interface because the buttons below bind to this instance's methods. The
        // type is written in full because a bare Garage here would resolve to the namespace
        // Capra.Game.Garage.
        var garage = scene.Create("Garage").AddComponent<Capra.Game.Garage.Garage>();

        var turntable = scene.Create("Turntable");
        turntable.Transform.Position = Stage;
        turntable.AddComponent<Turntable>().DegreesPerSecond = 28f;
        var goats = GoatCatalogue.Templates;
        // Slot i holds catalogue entry i, and SpeedList below follows the same order; filling
        // either in another order would show one goat with another's figures.
        garage.CarsList = new SceneObject?[goats.Count];
        for (int i = 0; i < goats.Count; i++)
        {
            // All the goats are stacked on the same spot and none is hidden here, so showing one
            // at a time is left to the garage component.
            var display = scene.Create("Goat " + goats[i].Name, turntable.Transform);
            // Matches the 0.18 given to the plinth's cylinder, so that the goat stands on its top;
            // change the two together.
            display.Transform.LocalPosition = new Vector3(0, 0.18f, 0);
            display.Transform.LocalScale = new Vector3(1.25f);
            GoatModel.Build(display, goats[i].Look);
            display.AddComponent<CarPrice>().vahicalPrice = goats[i].Price;
            garage.CarsList[i] = display;
        }

        var canvas = UiFactory.Canvas(scene, "Canvas");
        garage.canvas = canvas.SceneObject;
        var page = FrontEndKit.Page(canvas, "Garage");
        MenuKit.Heading(page, "GARAGE");
        garage.TotalScore = MenuKit.CoinTotal(canvas);

        garage.SpeedList = new SceneObject?[goats.Count];
        for (int i = 0; i < goats.Count; i++) garage.SpeedList[i] = StatsCard(page, goats, i);

        // The arrows keep to the showroom's edges: the left of the screen and the left of the statistics card.
        garage.BackArrow = Arrow(page, "BackArrow", GameSprites.ArrowLeft, Anchor.Left, new Vector2(135, 20), garage.PreviousCar);
        // The card's right edge is 60 in from the screen's and the card is 620 wide, so its left
        // edge lies at 680; the arrow's 710 puts it 30 beyond that. Widening the card means moving
        // this too.
        garage.NextArrow = Arrow(page, "NextArrow", GameSprites.ArrowRight, Anchor.Right, new Vector2(-710, 20), garage.NextCar);

        garage.VehicalPrice = FrontEndKit.CoinChip(page, "Price", Anchor.Center, new Vector2(-300, 250), new Vector2(420, 100), 54, TextAlignment.Center);

        var buy = Button(page, "Buy", "BUY", Gold, Anchor.Bottom, new Vector2(-480, -100), new Vector2(400, 130), GameSprites.Coin);
        buy.OnClick.AddListener(garage.Buy);
        garage.BuyButton = buy.SceneObject;
        // Shares BUY's exact position and size, so the two are alternatives for one spot; the
        // garage receives both objects to switch between them.
        var select = Button(page, "Select", "SELECT", Green, Anchor.Bottom, new Vector2(-480, -100), new Vector2(400, 130), GameSprites.Check);
        select.OnClick.AddListener(garage.NextFromGarage);
        garage.NextButton = select.SceneObject;
        var video = Button(page, "Video", "FREE", Orange, Anchor.Bottom, new Vector2(-90, -100), new Vector2(340, 130), GameSprites.Play);
        video.OnClick.AddListener(garage.Plus);
        garage.ad1 = video.SceneObject;
        var play = Button(page, "Play", "PLAY", Green, Anchor.Bottom, new Vector2(560, -100), new Vector2(480, 130), GameSprites.Play);
        // PLAY runs the same method as SELECT, so a change to NextFromGarage affects both buttons.
        play.OnClick.AddListener(garage.NextFromGarage);
        play.AddComponent<Pulse>().Amount = 0.04f;
        garage.Play = play.SceneObject;
        // Added with an empty blocker list, since the panels do not exist yet; the list is set at
        // the end of Build.
        page.AddComponent<BrowseKeys>().Garage = garage;

        garage.AdPanel = LevelHud.LoadingPanel(canvas);
        garage.PurchasePanel = MenuKit.MessagePanel(canvas, "PurchasePanel", "GOAT UNLOCKED!", Gold, "It's yours: press SELECT or PLAY to take it out.", "GREAT", garage.Purchase).Panel;
        garage.insufficientCoins = MenuKit.MessagePanel(canvas, "InsufficientCoins", "NOT ENOUGH COINS", Red, "Finish levels to earn more coins,\nor watch a video to unlock it for free.", "OK", garage.insufficient).Panel;
        garage.NoInternetPanel = MenuKit.MessagePanel(canvas, "NoInternetPanel", "Oops!", Orange, Capra.Game.Garage.Garage.NoInternet, "OK", garage.Exittointernet).Panel;
        var (reward, _, _) = MenuKit.MessagePanel(canvas, "RewardPanel", "FREE GOAT", Gold, Capra.Game.Garage.Garage.WatchToUnlock, "CLOSE", garage.Exittoreward);
        // The countdown goes into the reward panel's first child, found by position, so
        // MessagePanel must keep that child first and give it a RectTransform.
        var digit = Readout(reward.Transform.GetChild(0).SceneObject.GetComponent<RectTransform>()!, "Countdown", "3", 110, Gold, TextAlignment.Center);
        digit.RectTransform.StretchHorizontally(0, 330, 130);
        garage.RewardPanel = reward;
        garage.TIME_TEXT = digit;
        garage.loading = FrontEndKit.LoadingScreen(canvas, "Loading", SceneNames.LevelSelection);
        garage.backfromgarage = FrontEndKit.LoadingScreen(canvas, "BackFromGarage", SceneNames.ModeSelection);

        // While any of these is up, BrowseKeys ignores its keys, and the back button is given the
        // same list. A new panel has to be added here too, or the goats could be browsed behind
        // it.
        SceneObject[] panels = [garage.AdPanel, garage.PurchasePanel, garage.insufficientCoins, garage.NoInternetPanel, reward, garage.loading, garage.backfromgarage];
        MenuKit.BackButton(page, garage.BackFromGarage, panels);
        page.SceneObject.GetComponent<BrowseKeys>()!.Blockers = panels;
        page.AddComponent<DefaultFocus>().Target = play;
    }

    /// <summary>A warm showroom: floor, back wall, the turntable's plinth, under the town's sun.</summary>
    private static void BuildShowroom(Scene scene)
    {
        TownEnvironment.CreateSun(scene, fogNear: 30f, fogFar: 80f);
        // Eye and target share x = 1.25 while the goat stands at x = 0, so the view is square to
        // the back wall and the goat falls left of the middle. The numbers do not follow Stage if
        // it moves.
        var camera = TownEnvironment.CreateCamera(scene, new Vector3(1.25f, 2.3f, 6.4f), new Vector3(1.25f, 0.75f, 0f), fieldOfView: 40f);
        camera.Background = Color.FromBytes(40, 52, 96);

        Box(scene, "Floor", new Vector3(0, -0.1f, 0), new Vector3(30, 0.2f, 30), Color.FromBytes(70, 78, 110));
        Box(scene, "Wall", new Vector3(0, 4f, -6f), new Vector3(30, 8f, 0.4f), Color.FromBytes(58, 92, 170));
        // The wall's front face is at -6 + 0.2 = -5.8, which is also the stripe's back face, so
        // the stripe stands 0.1 proud of the wall instead of sharing its surface.
        Box(scene, "Stripe", new Vector3(0, 1.2f, -5.75f), new Vector3(30, 0.35f, 0.1f), Color.FromBytes(255, 196, 64));

        var plinth = scene.Create("Plinth");
        plinth.Transform.Position = Stage;
        var mesh = new MeshBuilder("Garage Plinth");
        mesh.Cylinder(Vector3.Zero, 1.55f, 1.5f, 0.18f, 40, Color.FromBytes(220, 226, 240), Color.FromBytes(245, 248, 255));
        plinth.AddComponent<MeshRenderer>().Mesh = mesh.Build();
        // The plinth is not the goats' parent, so it turns by itself; at a different rate from
        // their turntable the feet would slide over it. At 28 degrees a second a full turn takes
        // about 13 seconds.
        plinth.AddComponent<Turntable>().DegreesPerSecond = 28f;
    }

    /// <summary>
    /// Scales the shared cube mesh to size, with position as the centre: the floor, 0.2 high at y =
    /// -0.1, has its top at y = 0, where the plinth rests.
    /// </summary>
    private static void Box(Scene scene, string name, Vector3 position, Vector3 size, Color color)
    {
        var obj = scene.Create(name);
        obj.Transform.Position = position;
        obj.Transform.LocalScale = size;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.Cube;
        renderer.Color = color;
    }

    /// <summary>
    /// Returns the object rather than the button because the garage's arrow fields hold objects;
    /// BrowseKeys.Press finds the button on it again.
    /// </summary>
    private static SceneObject Arrow(RectTransform page, string name, Sprite glyph, Vector2 anchor, Vector2 position, Action onClick)
    {
        var arrow = IconButton(page, name, glyph, Blue, anchor, position, 130);
        arrow.OnClick.AddListener(onClick);
        return arrow.SceneObject;
    }

    /// <summary>
    /// One goat's statistics: its name, and a bar for each figure in which the goats differ (top
    /// speed, trot and headbutt), measured against the best goat of the catalogue.
    /// </summary>
    private static SceneObject StatsCard(RectTransform page, IReadOnlyList<GoatEntry> goats, int index)
    {
        var goat = goats[index];
        var card = Card(page, "Stats " + goat.Name, new Vector2(620, 560));
        card.RectTransform.Place(Anchor.Right, new Vector2(-60, -10), new Vector2(620, 560), new Vector2(1, 0.5f));
        card.RaycastTarget = false;
        Title(card, "Name", goat.Name.ToUpperInvariant(), 36, Gold, 80);
        var caption = UiFactory.Label(card, "Number", $"Goat {index + 1} of {goats.Count}", 34, Soft, TextAlignment.Center);
        caption.RaycastTarget = false;
        caption.RectTransform.StretchHorizontally(0, 130, 50);
        (string Label, float Value, float Best, string Unit)[] rows =
        [
            ("Top speed", goat.RunSpeed, goats.Max(g => g.RunSpeed), " m/s"),
            ("Trot", goat.WalkSpeed, goats.Max(g => g.WalkSpeed), " m/s"),
            ("Headbutt", goat.Headbutt, goats.Max(g => g.Headbutt), ""),
        ];
        // Rows start at 205, 317 and 429. Each needs 82 (the bar begins 58 down and is 24 high),
        // so the last ends at 511 within the card's 560; a fourth would not fit.
        for (int r = 0; r < rows.Length; r++) StatRow(card, rows[r].Label, rows[r].Value, rows[r].Best, rows[r].Unit, 205 + r * 112);
        // The cards all lie on the same spot, so each starts hidden until the garage shows the one
        // it wants.
        card.SceneObject.SetActive(false);
        return card.SceneObject;
    }

    private static void StatRow(Image card, string label, float value, float best, string unit, float y)
    {
        // The label and the figure span the same line, one aligned left and the other right, so
        // neither needs a measured width.
        var name = UiFactory.Label(card, label, label, 38, Ink, TextAlignment.Left);
        name.RaycastTarget = false;
        name.RectTransform.StretchHorizontally(0, y, 50, 50, 50);
        // The unit also picks the format: 7 with " m/s" shows as "7.0 m/s", while 12 with no unit
        // shows as "12". The invariant culture keeps the decimal point the same in every locale.
        string shown = unit.Length > 0 ? value.ToString("0.0", CultureInfo.InvariantCulture) + unit : value.ToString("0", CultureInfo.InvariantCulture);
        var figure = UiFactory.Label(card, label + " Value", shown, 38, Gold, TextAlignment.Right);
        figure.Bold = true;
        figure.RaycastTarget = false;
        figure.RectTransform.StretchHorizontally(0, y, 50, 50, 50);
        var track = UiFactory.Panel(card, label + " Track", Color.FromBytes(12, 18, 34), 12);
        track.RaycastTarget = false;
        track.RectTransform.StretchHorizontally(0, y + 58, 24, 50, 50);
        var fill = UiFactory.Panel(track, "Fill", Green, 12);
        fill.RaycastTarget = false;
        fill.RectTransform.Stretch();
        // The bar is the share of the catalogue's best: 6 against 8 fills 0.75, and the best goat
        // fills it all. A best of zero gives an empty bar instead of a division by zero.
        fill.FillAmount = best > 0 ? Math.Clamp(value / best, 0f, 1f) : 0f;
    }

    /// <summary>Q and E, Page Up and Page Down, or the pad's shoulder buttons browse the goats (the arrow keys move the focus).</summary>
    public sealed class BrowseKeys : Behaviour
    {
        public Capra.Game.Garage.Garage? Garage;
        public SceneObject[] Blockers = [];

        protected override void Update()
        {
            // An advertisement's cover that holds the keys comes first, so a key meant for it does
            // not also change the goat.
            if (Garage is null || Capra.Game.Ads.AdServices.CoverHasTheKeys) return;
            foreach (var blocker in Blockers)
                if (blocker is { ActiveInHierarchy: true }) return;
            // The backward keys are tested first, so if both directions go down in one frame only
            // the step back happens.
            if (Input.GetKeyDown(Key.Q) || Input.GetKeyDown(Key.PageUp) || Input.GetGamepadButtonDown(GamepadButton.LeftShoulder)) Press(Garage.BackArrow);
            else if (Input.GetKeyDown(Key.E) || Input.GetKeyDown(Key.PageDown) || Input.GetGamepadButtonDown(GamepadButton.RightShoulder)) Press(Garage.NextArrow);
        }

        private static void Press(SceneObject? arrow)
        {
            // Pressing the button instead of calling the garage keeps keys and clicks alike: a
            // missing arrow, or one that is not interactable, ignores the key.
            if (arrow?.GetComponent<Button>() is { IsInteractable: true } button) button.OnClick.Invoke();
        }
    }
}
