using System.Globalization;
using System.Numerics;
using Capra.Game.Level;
using Capra.Rendering;
using Capra.UI;
using static Capra.Game.Content.Hud.HudStyle;

namespace Capra.Game.Content.Hud;

/// <summary>
/// The completion panel's stars, for the time left on the countdown when the last objective fell:
/// three with half the level's time or more to spare, two with a quarter, one otherwise (a level
/// finished by the rewarded video after the clock ran out earns one). The rule is written under them.
/// </summary>
public sealed class CompletionStars : Behaviour
{
    public const float ThreeStarShare = 0.5f;
    public const float TwoStarShare = 0.25f;
    public const string Rule = "3 stars: half the time left  ·  2 stars: a quarter";

    public Image?[] stars = [];
    public Text? caption;
    public FinishClock? clock;

    private static readonly Color Unearned = Color.FromBytes(70, 82, 118);

    /// <summary>Stars earned on the last showing.</summary>
    public int Earned { get; private set; }

    public static int StarsFor(float timeLeft, float levelTime)
    {
        if (levelTime <= 0f || timeLeft <= 0f) return 1;
        float share = timeLeft / levelTime;
        return share >= ThreeStarShare ? 3 : share >= TwoStarShare ? 2 : 1;
    }

    protected override void OnEnable()
    {
        float left = clock?.TimeLeft ?? 0f;
        float total = clock?.LevelTime ?? 0f;
        Earned = StarsFor(left, total);
        for (int i = 0; i < stars.Length; i++)
            if (stars[i] is { } star) star.Color = i < Earned ? Gold : Unearned;
        if (caption is not null)
        {
            string time = TimeSpan.FromSeconds(Math.Max(0f, MathF.Floor(left))).ToString("m\\:ss", CultureInfo.InvariantCulture);
            caption.Value = $"Time left {time}  ·  {Rule}";
        }
    }

    /// <summary>The three stars (the middle one larger) and the rule under them, on the completion card.</summary>
    internal static void Build(Image card, Canvas canvas)
    {
        var clock = canvas.AddComponent<FinishClock>();
        var row = new Image?[3];
        // Earned stars fill in from the left.
        for (int i = 0; i < 3; i++)
        {
            var star = UiFactory.Image(card, "Star" + i, GameSprites.Star, Gold);
            star.RaycastTarget = false;
            float big = i == 1 ? 150 : 116;
            star.RectTransform.Place(Anchor.Top, new Vector2((i - 1) * 170, i == 1 ? 160 : 180), new Vector2(big, big), new Vector2(0.5f, 0));
            row[i] = star;
        }
        var caption = UiFactory.Label(card, "StarRule", "Time left 0:00  ·  " + Rule, 30, Soft, TextAlignment.Center);
        caption.Wrap = false;
        caption.RectTransform.StretchHorizontally(0, 318, 40, 40, 40);
        caption.AddComponent<ShrinkToFit>().MinSize = 18f;
        var stars = card.AddComponent<CompletionStars>();
        stars.stars = row;
        stars.caption = caption;
        stars.clock = clock;
    }
}

/// <summary>Notes the countdown at the moment the level's last objective is met (the countdown itself runs on under the outcome's waits).</summary>
public sealed class FinishClock : Behaviour
{
    /// <summary>Seconds left then; 0 until then, and for a level completed after the clock ran out.</summary>
    public float TimeLeft { get; private set; }

    /// <summary>The level's whole countdown.</summary>
    public float LevelTime { get; private set; }

    private bool noted;

    protected override void Update()
    {
        if (noted || GamePlay.Active is not { } level || level.levelObjectives.Count == 0) return;
        if (level.levelno >= 0 && level.levelno < level.LevelTimers.Length) LevelTime = level.LevelTimers[level.levelno];
        if (!level.AreAllObjectivesCompleted()) return;
        noted = true;
        TimeLeft = Math.Max(0f, level.currentLevelTime);
    }
}
