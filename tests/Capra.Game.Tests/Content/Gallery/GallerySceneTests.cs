/*
 * Loads the gallery scene into a test world and works it through its canvas: clicks, typed text
 * and frames, with widgets addressed by object path. The constructor puts a recording audio device
 * in place and loads the scene, so sounds are checked by the clip names that reach the device.
 * xUnit builds a new instance for each test, so the world and the recorder start afresh, and
 * Dispose ends the world. Pictures, effects and models are compared with the game's own lists, so
 * an entry added there is tested without a change here.
 */
using Capra.Audio;
using Capra.Game.Content;
using Capra.UI;

namespace Capra.GameTests.Content.Gallery;

public sealed class GallerySceneTests : IDisposable
{
    private readonly TestWorld world = new(BuildList.Create());
    private readonly RecordingDevice device = new();

    public GallerySceneTests()
    {
        // Set before the scene loads, so that a sound started during loading is recorded too.
        world.Engine.Audio.Device = device;
        world.Engine.Scenes.Load(GalleryScene.Name);
        world.Frame();
    }

    public void Dispose() => world.Dispose();

    private sealed class RecordingDevice : IAudioDevice
    {
        public readonly List<string> Started = new();
        public object? Start(AudioClip clip, in VoiceSettings settings)
        {
            Started.Add(clip.Name);
            // The voice handle is the running count, 1 for the first start, 2 for the second; the
            // other methods ignore it.
            return Started.Count;
        }
        public void Change(object voice, in VoiceSettings settings) { }
        public void Pause(object voice) { }
        public void Resume(object voice) { }
        public void Stop(object voice) { }
        public void Update() { }
    }

    [Fact]
    public void TheGalleryBuildsCleanlyAndShowsEveryPicture()
    {
        Assert.Equal(GalleryScene.Name, world.Engine.Scenes.ActiveName);
        Assert.DoesNotContain(world.Log.Entries, e => e.Level != LogLevel.Info);
        // Empty images are dropped and repeats collapse in the set. The check runs one way: the
        // scene may show sprites that the list lacks.
        var shown = world.Scene.Roots.SelectMany(r => r.GetComponentsInChildren<Image>()).Select(i => i.Sprite).Where(s => s is not null).ToHashSet();
        Assert.All(GameSprites.All, sprite => Assert.Contains(sprite, shown));
    }

    [Fact]
    public void EverySoundButtonPlaysItsSound()
    {
        foreach (var clip in GameSounds.Effects.Where(c => c != GameSounds.AdPanel))
        {
            // The clip's name doubles as the button's object name. Comparing only the last start
            // keeps earlier sounds out of the check.
            world.Click($"Canvas/Page 2D/Sounds/{clip.Name}");
            Assert.Equal(clip.Name, device.Started[^1]);
        }
        world.Click("Canvas/Page 2D/Sounds/\u25B6 Menu music");
        // The music is written in the background: it reaches the sound card at the first frame after it is made.
        Assert.True(GameSounds.MenuMusic.WhenReady.Wait(TimeSpan.FromSeconds(60)), "The menu music was never made.");
        world.Frame();
        Assert.Equal("Menu Music", device.Started[^1]);
        // The path names the object, not its label, so it still finds the button once the label
        // has changed.
        Assert.Equal("Stop menu music", world.Text("Canvas/Page 2D/Sounds/\u25B6 Menu music"));
        world.Click("Canvas/Page 2D/Sounds/\u25B6 Menu music");
        Assert.Equal("\u25B6 Menu music", world.Text("Canvas/Page 2D/Sounds/\u25B6 Menu music"));
    }

    [Fact]
    public void ControlsReportOnTheStatusLineAndTheDisabledButtonStaysQuiet()
    {
        world.Click("Canvas/Page 2D/Controls/Primary");
        Assert.Contains("Primary", world.Text("Canvas/Status"));
        Assert.False(world.TryClick("Canvas/Page 2D/Controls/Disabled", out string reason));
        Assert.Contains("not interactable", reason);

        world.Type("Canvas/Page 2D/Controls/Name", "A name that is far too long");
        // The field keeps the first 15 characters, the trailing space included.
        Assert.Equal("A name that is ", world.Text("Canvas/Page 2D/Controls/Name"));
        world.Type("Canvas/Page 2D/Controls/Age", "4x2");
        // The letter is dropped and the digits on both sides of it stay.
        Assert.Equal("42", world.Text("Canvas/Page 2D/Controls/Age"));

        var volume = world.Find("Canvas/Page 2D/Controls/Volume").GetComponent<Slider>()!;
        volume.Value = 0.25f;
        Assert.Equal("Volume 25 %", world.Text("Canvas/Page 2D/Controls/Volume Label"));
        Assert.Equal(0.25f, world.Engine.Audio.MasterVolume);
    }

    [Fact]
    public void TheCountdownSampleShowsTheAdPanelsMarkup()
    {
        Assert.Equal(string.Format(GalleryBoard.CountdownMessage, 5), world.Text("Canvas/Page 2D/Countdown/Scaled/Message"));
        world.Advance(1.5);
        // At 1.5 s one step has passed, 5 to 4, and the next is half a second off, so frame
        // rounding cannot change the digit.
        Assert.Contains("<size=120>4</size>", world.Text("Canvas/Page 2D/Countdown/Scaled/Message"));
    }

    [Fact]
    public void TheModelsPageShowsEveryCategoryOfTheCatalogueWithNamesThatFollowTheModels()
    {
        world.Click("Canvas/Models Tab");
        Assert.False(world.Find("Canvas/Page 2D").ActiveSelf);
        Assert.True(world.Find("Stage").ActiveSelf);
        var page = world.Find("Canvas/Page 3D").GetComponent<GalleryModels>()!;
        foreach (var category in Models.All.Select(e => e.Category).Distinct())
        {
            world.Click($"Canvas/Page 3D/Categories/{category}");
            world.Frame();
            var names = Models.All.Where(e => e.Category == category).Select(e => e.Name).ToList();
            Assert.Equal(category, page.Category);
            // The stage's first child is not a model. The rest must match in order and number, so
            // a model left from the previous category fails here.
            Assert.Equal(names, world.Find("Stage").Transform.Children.Skip(1).Select(t => t.Name));
            var labels = world.Find("Canvas/Page 3D/Labels").GetComponentsInChildren<Text>().Select(t => t.Value).ToList();
            Assert.Equal(names, labels);
            // The camera frames the whole group: every label lands on the screen.
            foreach (var anchor in world.Find("Canvas/Page 3D/Labels").GetComponentsInChildren<WorldAnchor>())
            {
                Assert.True(anchor.IsVisible, $"{category}: {anchor.Name}");
                // Both ends count as inside; the limits assume a screen of 1280 by 720.
                Assert.InRange(anchor.RectTransform.ScreenPosition.X, 0, 1280);
                Assert.InRange(anchor.RectTransform.ScreenPosition.Y, 0, 720);
            }
        }
        world.Click("Canvas/Pictures Tab");
        Assert.True(world.Find("Canvas/Page 2D").ActiveSelf);
        Assert.False(world.Find("Stage").ActiveSelf);
        Assert.DoesNotContain(world.Log.Entries, e => e.Level != LogLevel.Info);
    }
}
