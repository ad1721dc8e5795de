using System.Numerics;
using Capra.Game.Content.Hud;
using Capra.Game.Core;

namespace Capra.Game.Content;

/// <summary>A stand-in for a screen that is not built yet: it says what it is and leads on.</summary>
public static class PlaceholderScene
{
    public static void Build(Scene scene, string title, string next)
    {
        DemoScene.Build(scene);
        var sign = scene.Create("Placeholder");
        var label = sign.AddComponent<PlaceholderLabel>();
        label.Title = title;
        label.Next = next;

        var canvas = UiFactory.Canvas(scene);
        var heading = UiFactory.Label(canvas, "Title", title, 64, Color.White).Place(Anchor.TopLeft, new Vector2(48, 36), new Vector2(1400, 90));
        heading.Bold = true;
        heading.ShadowColor = new Color(0, 0, 0, 0.45f);
        var caption = UiFactory.Label(canvas, "Caption", label.Caption, 36, Color.White).Place(Anchor.BottomLeft, new Vector2(48, -36), new Vector2(1800, 50));
        caption.ShadowColor = new Color(0, 0, 0, 0.45f);
    }

    /// <summary>
    /// A stand-in for a menu that leads into a level: it names itself on screen and offers the
    /// unlocked levels ("CurrentLevel" is stored as the level selection would), or only the next
    /// one when <paramref name="everyLevel"/> is false.
    /// </summary>
    public static void BuildLevelChoice(Scene scene, string title, bool everyLevel)
    {
        DemoScene.Build(scene);
        var canvas = UiFactory.Canvas(scene, "Canvas");
        var card = HudStyle.Card(canvas, "Card", new Vector2(1200, 640));
        HudStyle.Title(card, "Title", title, 50, HudStyle.Gold, 80);
        HudStyle.Body(card, "Caption", "This screen is not built yet. Pick a level to play:", 170, 80, 40, HudStyle.Soft);
        var choice = card.AddComponent<LevelChoice>();
        choice.EveryLevel = everyLevel;
        int levels = everyLevel ? PrefKeys.LastLevel + 1 : 1;
        var buttons = new Button[levels];
        for (int i = 0; i < levels; i++)
        {
            float x = (i - (levels - 1) / 2f) * 200;
            var button = HudStyle.Button(card, $"Level{i}", everyLevel ? $"{i + 1}" : "PLAY", HudStyle.Green, Anchor.Top, new Vector2(x, 400), new Vector2(everyLevel ? 170 : 420, 150));
            int level = i;
            button.OnClick.AddListener(() => choice.Play(level));
            buttons[i] = button;
        }
        choice.Buttons = buttons;
    }

    /// <summary>Names the screen and loads the next one after a few seconds.</summary>
    public sealed class PlaceholderLabel : Behaviour
    {
        public string Title = "";
        public string Next = "";
        public float Seconds = 3f;

        public string Caption => $"{Title} - not built yet; going on to {Next}";

        protected override void Start()
        {
            DebugLog.Info(Caption);
            StartRoutine(LeadOn());
        }

        private IEnumerator<Wait> LeadOn()
        {
            yield return Wait.RealSeconds(Seconds);
            Scenes.Load(Next);
        }
    }

    /// <summary>The level buttons of a stand-in menu: levels up to the highest unlocked one can be played.</summary>
    public sealed class LevelChoice : Behaviour
    {
        public bool EveryLevel;
        public Button[] Buttons = [];

        protected override void Start()
        {
            int unlocked = Math.Clamp(Prefs.GetInt(PrefKeys.LevelComplete, 0), 0, PrefKeys.LastLevel);
            for (int i = 0; i < Buttons.Length; i++) Buttons[i].Interactable = !EveryLevel || i <= unlocked;
            var first = EveryLevel ? Buttons[Math.Min(unlocked, Buttons.Length - 1)] : Buttons[0];
            Engine.Current.Ui.SetFocus(first, visible: true);
        }

        /// <summary>Plays <paramref name="level"/>, or, from the main menu, the highest unlocked level.</summary>
        public void Play(int level)
        {
            if (!EveryLevel) level = Math.Clamp(Prefs.GetInt(PrefKeys.LevelComplete, 0), 0, PrefKeys.LastLevel);
            Prefs.SetInt(PrefKeys.CurrentLevel, level);
            Scenes.Load(GamePlayScene.Name);
        }
    }
}
