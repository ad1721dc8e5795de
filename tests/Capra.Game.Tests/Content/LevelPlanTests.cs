using System.Globalization;
using System.Text.RegularExpressions;
using Capra.Game.Content;
using Capra.Game.Content.Levels;
using Capra.Game.Core;
using Capra.Game.Level;
using Capra.UI;

namespace Capra.GameTests.Content;

/// <summary>
/// The level plans against the level controller's objectives: what a level's instruction page and
/// task promise is what the controller counts, and the level holds enough to meet it.
/// </summary>
public sealed class LevelPlanTests
{
    /// <summary>The kinds in the order the instruction page and the task texts name them.</summary>
    private static readonly string[] Kinds = [Tags.Person, Tags.Car, Tags.Goat, Tags.Coin];

    public static TheoryData<int> Levels() => new() { 0, 1, 2, 3, 4 };

    /// <summary>What the controller asks for of a kind on a level (the first objective of that kind counts), 0 for none.</summary>
    private static int Required(int level, string kind) => GamePlay.ObjectivesOf(level).FirstOrDefault(o => o.Tag == kind).Required;

    [Theory]
    [MemberData(nameof(Levels))]
    public void TheTaskNamesTheCountsTheControllerAsksFor(int number)
    {
        var expected = Kinds.Select(k => Required(number, k)).Where(n => n > 0);
        var written = Regex.Matches(LevelPlans.All[number].Task, @"\d+").Select(m => int.Parse(m.Value, CultureInfo.InvariantCulture));
        Assert.Equal(expected, written);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void EveryLevelHoldsHalfAgainTheTargetsAndCoinsItAsksForAndEnoughCarsAndGoats(int number)
    {
        var plan = LevelPlans.All[number];
        Assert.True(plan.TargetCount >= 1.5f * Required(number, Tags.Person), $"level {number}: {plan.TargetCount} marked people");
        Assert.True(plan.CoinPoints >= 1.5f * Required(number, Tags.Coin), $"level {number}: {plan.CoinPoints} coin points");
        Assert.True(plan.Cars.Count >= Required(number, Tags.Car), $"level {number}: {plan.Cars.Count} cars");
        Assert.True(plan.Goats.Count >= Required(number, Tags.Goat), $"level {number}: {plan.Goats.Count} goats");
        // The controller's objectives are all of kinds a plan can hold.
        Assert.All(GamePlay.ObjectivesOf(number), o => Assert.Contains(o.Tag, Kinds));
    }

    [Fact]
    public void EveryInstructionPageShowsTheControllersObjectives()
    {
        using var world = LevelScene.Open(0);
        var pages = LevelScene.Level.instructionPanel!.GetComponent<InstructionPanel>()!.levelsTetx;
        var icons = new Dictionary<string, Sprite>
        {
            [Tags.Person] = GameSprites.Person, [Tags.Car] = GameSprites.Car, [Tags.Goat] = GameSprites.Goat, [Tags.Coin] = GameSprites.Coin,
        };

        for (int number = 0; number < pages.Length; number++)
        {
            var page = pages[number]!.Transform;
            var expected = Kinds.Where(k => Required(number, k) > 0).Select(k => (icons[k], Required(number, k).ToString(CultureInfo.InvariantCulture)));
            var shown = Enumerable.Range(0, page.ChildCount).Select(page.GetChild).Where(c => c.SceneObject.Name.StartsWith("Goal", StringComparison.Ordinal))
                .Select(chip => (chip.Find("Icon")!.SceneObject.GetComponent<Image>()!.Sprite!, chip.Find("Count")!.SceneObject.GetComponent<Text>()!.Value));
            Assert.Equal(expected, shown);
        }
    }
}
