using Capra.Game.Content.Levels;
using Capra.Game.Core;
using Capra.Game.Level;
using Capra.UI;

namespace Capra.Game.Content;

/// <summary>
/// The hard mode: the level scene with every level made harder (a quarter off the countdown,
/// half again the targets, the police from the start, the completion bonus paid twice), played
/// in a row from the first level.
/// </summary>
public static class HardModeScene
{
    public const string Name = SceneNames.HardMode;

    public const float TimerFactor = 0.75f;
    public const float TargetFactor = 1.5f;

    /// <summary>Of the coins a level holds, the share that the hard coin goal may ask for.</summary>
    public const float CoinShare = 0.8f;

    public static IReadOnlyList<LevelPlan> Plans { get; } = LevelPlans.All.Select(Harder).ToArray();

    public static IEnumerable<float> Build(Scene scene)
    {
        // The level controller reads the level to play when the scene starts.
        Prefs.SetInt(PrefKeys.CurrentLevel, HardMode.BeginScene());
        foreach (float progress in GamePlayScene.Build(scene, Plans)) yield return progress * 0.98f;

        var host = scene.FindPath("GamePlay")!;
        var hard = host.AddComponent<HardMode>();
        hard.level = host.GetComponent<GamePlay>();
        hard.People = Plans.Select(p => p.Requirement.People).ToArray();
        hard.Cars = Plans.Select(p => p.Requirement.Cars).ToArray();
        hard.Goats = Plans.Select(p => p.Requirement.Goats).ToArray();
        hard.Coins = Plans.Select(p => p.Requirement.Coins).ToArray();
        hard.Bonus = Plans.Select(p => p.Bonus).ToArray();
        hard.completeTitle = scene.FindPath("PanelCanvas/CompletePanel/Card/Title")?.GetComponent<Text>();
        hard.failTitle = scene.FindPath("PanelCanvas/FailPanel/Card/Title")?.GetComponent<Text>();
        hard.nextButton = scene.FindPath("PanelCanvas/CompletePanel/Card/Next")?.GetComponent<Button>();
        hard.nextLabel = scene.FindPath("PanelCanvas/CompletePanel/Card/Next/Label")?.GetComponent<Text>();
        hard.restartButtons = new[] { "CompletePanel/Card/Restart", "FailPanel/Card/Restart", "PausePanel/Card/Restart" }
            .Select(path => scene.FindPath("PanelCanvas/" + path)?.GetComponent<Button>())
            .OfType<Button>().ToArray();
        yield return 1f;
    }

    /// <summary>A level made harder, within what it holds: no goal asks for more targets or coins than the level offers.</summary>
    public static LevelPlan Harder(LevelPlan plan)
    {
        var need = plan.Requirement;
        int people = Math.Min(More(need.People), plan.TargetCount);
        int cars = Math.Min(More(need.Cars), plan.Cars.Count);
        int goats = Math.Min(More(need.Goats), plan.Goats.Count);
        int coins = need.Coins == 0 ? 0 : Math.Min(RoundUp(need.Coins * TargetFactor, 10), (int)(plan.CoinPoints * CoinShare) / 10 * 10);
        float timer = MathF.Round(plan.Timer * TimerFactor / 5f) * 5f;
        var harder = new Requirement(people, cars, goats, Math.Max(coins, need.Coins));
        return plan with { Timer = timer, Requirement = harder, Task = Task(harder) };
    }

    private static int More(int count) => (int)MathF.Ceiling(count * TargetFactor);

    private static int RoundUp(float value, int step) => (int)MathF.Ceiling(value / step) * step;

    private static string Task(Requirement need)
    {
        var parts = new List<string> { $"{need.People} marked people" };
        if (need.Cars > 0) parts.Add($"{need.Cars} cars");
        if (need.Goats > 0) parts.Add($"{need.Goats} goats");
        string targets = parts.Count == 1 ? parts[0] : string.Join(", ", parts.Take(parts.Count - 1)) + " and " + parts[^1];
        string coins = need.Coins > 0 ? $", and collect {need.Coins} coins" : "";
        return $"HARD: knock down {targets}{coins}. The police are after you from the start!";
    }
}
