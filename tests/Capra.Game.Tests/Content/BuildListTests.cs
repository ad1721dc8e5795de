/*
 * Loads each scene of the game's build list in a world of its own and checks the positions and
 * names that other code depends on.
 */
using Capra.Game.Content;

namespace Capra.GameTests.Content;

/// <summary>A scene builder that leaves something out fails here, not in front of a player.</summary>
public sealed class BuildListTests
{
    /// <summary>
    /// Names come from the list itself, so an added scene gets its own test case without a change
    /// here.
    /// </summary>
    public static TheoryData<string> SceneNames()
    {
        var list = BuildList.Create();
        var names = new TheoryData<string>();
        for (int i = 0; i < list.Count; i++) names.Add(list.NameOf(i));
        return names;
    }

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void EverySceneLoadsHeadlessAndRunsWithoutErrors(string name)
    {
        using var world = new TestWorld(BuildList.Create());
        Scenes.Load(name);
        // Two simulated seconds let errors from the first frames reach the log, not just those
        // from loading.
        world.Advance(2);
        Assert.Equal(name, Scenes.ActiveName);
        Assert.DoesNotContain(world.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void TheFixedBuildIndicesAreWhereTheScreensExpectThem()
    {
        var list = BuildList.Create();
        Assert.Equal(Capra.Game.Core.SceneNames.Profile, list.NameOf(1));
        Assert.Equal("GamePlay", list.NameOf(3));
        // These names only have to be present, at whatever index; the name doubles as the failure
        // message.
        foreach (var name in new[] { "MainMenue", "LevelSelection", "Garage", "HardModeScene", "GamePlay" })
            Assert.True(list.IndexOf(name) >= 0, name);
    }
}
