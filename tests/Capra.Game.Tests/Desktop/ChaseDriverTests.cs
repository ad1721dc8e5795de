/*
 * Runs ChaseDriver in the last level without a window. The driver must start the chase unaided,
 * and the test then steps an exact number of frames to find the one on which it asks to quit.
 */
using Capra.Desktop;
using Capra.Game.Core;
using Capra.GameTests.Content;

namespace Capra.GameTests.Desktop;

/// <summary>The window benchmark's scripted chase, headless: it gets the last level into full chase by itself and ends when told.</summary>
public sealed class ChaseDriverTests
{
    [Fact]
    public void The_last_level_reaches_full_chase_with_the_goat_running_through_the_crowd_and_quits_after_its_frames()
    {
        // Levels are counted from 0, so 4 opens the fifth.
        using var world = LevelScene.Open(4);
        var driver = ChaseDriver.Install(world.Engine, frames: 1200);
        var start = LevelScene.Goat.Transform.Position;

        Assert.True(world.RunUntil(() => driver.Chasing, maxSeconds: 15));
        Assert.True(Time.Scale > 0);
        Assert.Single(SceneObject.FindWithTag(Tags.PoliceCar));
        Assert.False(LevelScene.Level.Level5Instruction!.ActiveSelf);
        Assert.True(Vector3.Distance(start, LevelScene.Goat.Transform.Position) > 10f);

        // The 1200 frames count from the start of the chase, not from installation: after 1199 the
        // game still runs, and the next one ends it.
        world.Frame(1199);
                Assert.False(world.Engine.App.QuitRequested);
        world.Frame();
        Assert.True(world.Engine.App.QuitRequested);
        Assert.True(LevelScene.Level.levelObjectives.Find(o => o.tagToTrack == Tags.Person)!.currentCount > 2);
    }
}
