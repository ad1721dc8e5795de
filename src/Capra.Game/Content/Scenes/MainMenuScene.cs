/*
 * Builds the main menu in code. Build creates the MainManue component first, because the panel
 * builders take its methods as click listeners. Each builder then makes one part of the canvas,
 * and what it returns is stored in the component's fields; MenuPanel and Summary also fill some of
 * those fields themselves. Nothing here reacts to a click: once Build returns, control passes
 * through the listeners to MainManue. Positions are offsets from an anchor, with y growing
 * downwards, so items at the bottom have negative y.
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
/// The main menu, scene "MainMenue": the profile summary and the coin total, play, settings and
/// exit, the store, developer and privacy pages, and the panels that the menu opens, all wired to
/// the <see cref="MainManue"/>.
/// </summary>
public static class MainMenuScene
{
    public static void Build(Scene scene)
    {
        GamePlayScene.BuildSoundManager(scene);
        AdBootstrap.AppOpenRequest(scene);
        FrontEndKit.SkyCamera(scene);
        var canvas = UiFactory.Canvas(scene);
        FrontEndKit.Backdrop(canvas);
        // The component has to exist before the panels, as they bind its methods while they are
        // built. Its panel, slider and text fields are filled by the lines below.
        var menu = scene.Create("MainManue").AddComponent<MainManue>();

        menu.mainMenue = MenuPanel(canvas, menu);
        var settings = SettingsPanel.Build(canvas, menu.Settingoff);
        menu.settingPanel = settings.SceneObject;
        menu.musicSlider = settings.musicSlider;
        menu.sfxSlider = settings.sfxSlider;
        menu.exitPanel = ExitPanel(canvas, menu);
        menu.AdPanel = LevelHud.LoadingPanel(canvas, "AdPanel");
        // The text is found by position, not by name: the first child of the panel's first child.
        // Changing the order in which LevelHud.LoadingPanel creates its children would bind the
        // countdown to something else.
        menu.countdownText = menu.AdPanel.Transform.GetChild(0).GetChild(0).SceneObject.GetComponent<Text>();
        // The destination is fixed here as ModeSelection, so a change to where this loading screen
        // leads belongs in this argument.
        menu.LoadingScrean = FrontEndKit.LoadingScreen(canvas, "LoadingScrean", SceneNames.ModeSelection);
        // Avatars and flags keep the order of GameSprites, which the pickers in ProfileScene also
        // follow, so an index means the same picture on both screens.
        menu.avatarSprites = [.. GameSprites.Avatars];
        menu.flagSprites = [.. GameSprites.Flags];
        menu.notice = FrontEndKit.Notice(canvas);
    }

    /// <summary>
    /// Returns the panel for MainManue to hold, and sets the coin, online and profile fields of the
    /// menu on the way. Unlike ExitPanel it is left active.
    /// </summary>
    private static SceneObject MenuPanel(Canvas canvas, MainManue menu)
    {
        var panel = UiFactory.Element(canvas, "MainMenu").Stretch();
        Summary(panel, menu);

        // The coin total, top right, and the online chip under it, as on the level's display.
        menu.TotalMoney = FrontEndKit.CoinChip(panel, "Coins", Anchor.TopRight, new Vector2(-40, 40), new Vector2(330, 110), 64, TextAlignment.Right, "TotalMoney");
        menu.ad1 = FrontEndKit.Note(panel, "Online", "ONLINE", Anchor.TopRight, new Vector2(-120, 190), new Vector2(170, 50));

        FrontEndKit.Logo(panel, 200, 170);
        var play = Button(panel, "Play", "PLAY", Green, Anchor.Top, new Vector2(0, 590), new Vector2(560, 160), GameSprites.Play);
        play.OnClick.AddListener(menu.Play);
        play.AddComponent<Pulse>().Amount = 0.04f;
        // Settings and Exit stand 400 apart and are 360 wide, which leaves 40 between them under
        // the Play button.
        Button(panel, "Settings", "SETTINGS", Blue, Anchor.Top, new Vector2(-200, 750), new Vector2(360, 110), GameSprites.Settings)
            .OnClick.AddListener(menu.Setting);
        var exit = Button(panel, "Exit", "EXIT", Red, Anchor.Top, new Vector2(200, 750), new Vector2(360, 110), GameSprites.Close);
        exit.OnClick.AddListener(menu.Eixt);

        WebButton(panel, "RateUs", "RATE US", -400, menu.rateus, GameSprites.Star);
        WebButton(panel, "MoreGames", "MORE GAMES", 0, menu.moregames, GameSprites.Goat);
        WebButton(panel, "Privacy", "PRIVACY", 400, menu.Privacy, GameSprites.Check);

        // Play is the default focus and Exit the target of the back key, which is why both buttons
        // are kept in variables above.
        panel.AddComponent<DefaultFocus>().Target = play;
        panel.AddComponent<BackKey>().Target = exit;
        return panel.SceneObject;
    }

    /// <summary>
    /// Adds one button to the bottom row, lifted by BannerRoom to clear the banner's strip. Callers
    /// pass x as -400, 0 and 400; at 360 wide, neighbours are 40 apart.
    /// </summary>
    private static void WebButton(Component panel, string name, string label, float x, Action act, Sprite glyph)
    {
        var button = Button(panel, name, label, Slate, Anchor.Bottom, new Vector2(x, -FrontEndKit.BannerRoom - 50), new Vector2(360, 80), glyph);
        // The text is looked up by name, so this relies on HudStyle.Button calling that child
        // "Label".
        button.SceneObject.Transform.Find("Label")!.SceneObject.GetComponent<Text>()!.FontSize = 32;
        button.OnClick.AddListener(act);
    }

    /// <summary>The player's card, top left: avatar, flag, name, age and gender.</summary>
    private static void Summary(Component panel, MainManue menu)
    {
        var card = UiFactory.Panel(panel, "Profile", Color.FromBytes(27, 38, 66, 230), 32);
        card.RaycastTarget = false;
        card.RectTransform.Place(Anchor.TopLeft, new Vector2(40, 40), new Vector2(620, 220));
        // The first avatar and the first flag are only starting pictures; the images are handed to
        // the menu so that it can swap them.
        var avatar = UiFactory.Image(card, "Avatar", GameSprites.Avatars[0]);
        avatar.RaycastTarget = false;
        // The pivot is the middle of the left edge. At 172 high in a card of 220, the avatar has
        // 24 above and below, and it ends at 24 + 172 = 196, leaving 24 before the text column at
        // 220.
        avatar.RectTransform.Place(Anchor.Left, new Vector2(24, 0), new Vector2(172, 172), new Vector2(0, 0.5f));
        menu.avatarImage = avatar;
        var flag = UiFactory.Image(card, "Flag", GameSprites.Flags[0]);
        flag.RaycastTarget = false;
        flag.RectTransform.Place(Anchor.TopRight, new Vector2(-24, 26), new Vector2(96, 64));
        menu.flagImage = flag;

        var name = Readout(card, "Name", "N/A", 46, Ink, TextAlignment.Left);
        name.RectTransform.Place(Anchor.TopLeft, new Vector2(220, 24), new Vector2(260, 70));
        menu.nameText = name;
        menu.ageText = Fact(card, "Age", "AGE", 110);
        menu.genderText = Fact(card, "Gender", "GENDER", 160);
    }

    /// <summary>
    /// Makes a caption and its value side by side and returns only the value, as the caption does
    /// not change. The caption ends at 220 + 150 = 370, where the value starts; the value ends at
    /// 600 in a card 620 wide.
    /// </summary>
    private static Text Fact(Component card, string name, string caption, float y)
    {
        var label = UiFactory.Label(card, name + "Caption", caption, 32, Soft, TextAlignment.Left);
        label.Wrap = false;
        label.RectTransform.Place(Anchor.TopLeft, new Vector2(220, y), new Vector2(150, 44));
        var value = Readout(card, name, "N/A", 32, Ink, TextAlignment.Left);
        value.RectTransform.Place(Anchor.TopLeft, new Vector2(370, y - 2), new Vector2(230, 46));
        return value;
    }

    private static SceneObject ExitPanel(Canvas canvas, MainManue menu)
    {
        var panel = Screen(canvas, "ExitPanel");
        var card = Card(panel, "Card", new Vector2(940, 560));
        Title(card, "Title", "LEAVE CAPRA?", 60, Ink, 88);
        Body(card, "Message", "Your coins and levels are kept for next time.", 200, 120, 42, Soft);
        Button(card, "Yes", "YES", Red, Anchor.Bottom, new Vector2(-190, -100), new Vector2(320, 120))
            .OnClick.AddListener(menu.Yes);
        var no = Button(card, "No", "NO", Green, Anchor.Bottom, new Vector2(190, -100), new Vector2(320, 120));
        no.OnClick.AddListener(menu.No);
        // Enter on a panel that just opened keeps the player in the game.
        panel.AddComponent<DefaultFocus>().Target = no;
        // Back is aimed at No as well, so backing out of the question counts as declining it.
        panel.AddComponent<BackKey>().Target = no;
        // The panel starts hidden, and the menu reaches it through exitPanel.
        panel.SceneObject.SetActive(false);
        return panel.SceneObject;
    }
}
