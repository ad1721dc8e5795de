using System.Numerics;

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
}
