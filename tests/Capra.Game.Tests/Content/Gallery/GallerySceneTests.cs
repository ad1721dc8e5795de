using Capra.Game.Content;

namespace Capra.GameTests.Content.Gallery;

public sealed class GallerySceneTests : IDisposable
{
    private readonly TestWorld world = new(BuildList.Create());
    private readonly RecordingDevice device = new();

    public GallerySceneTests()
    {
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
        var shown = world.Scene.Roots.SelectMany(r => r.GetComponentsInChildren<Image>()).Select(i => i.Sprite).Where(s => s is not null).ToHashSet();
        Assert.All(GameSprites.All, sprite => Assert.Contains(sprite, shown));
    }

    [Fact]
    public void EverySoundButtonPlaysItsSound()
    {
        foreach (var clip in GameSounds.Effects.Where(c => c != GameSounds.AdPanel))
        {
            world.Click($"Canvas/Sounds/{clip.Name}");
            Assert.Equal(clip.Name, device.Started[^1]);
        }
        world.Click("Canvas/Sounds/\u25B6 Menu music");
        Assert.Equal("Menu Music", device.Started[^1]);
        Assert.Equal("Stop menu music", world.Text("Canvas/Sounds/\u25B6 Menu music"));
        world.Click("Canvas/Sounds/\u25B6 Menu music");
        Assert.Equal("\u25B6 Menu music", world.Text("Canvas/Sounds/\u25B6 Menu music"));
    }

    [Fact]
    public void ControlsReportOnTheStatusLineAndTheDisabledButtonStaysQuiet()
    {
        world.Click("Canvas/Controls/Primary");
        Assert.Contains("Primary", world.Text("Canvas/Status"));
        Assert.False(world.TryClick("Canvas/Controls/Disabled", out string reason));
        Assert.Contains("not interactable", reason);

        world.Type("Canvas/Controls/Name", "A name that is far too long");
        Assert.Equal("A name that is ", world.Text("Canvas/Controls/Name"));
        world.Type("Canvas/Controls/Age", "4x2");
        Assert.Equal("42", world.Text("Canvas/Controls/Age"));

        var volume = world.Find("Canvas/Controls/Volume").GetComponent<Slider>()!;
        volume.Value = 0.25f;
        Assert.Equal("Volume 25 %", world.Text("Canvas/Controls/Volume Label"));
        Assert.Equal(0.25f, world.Engine.Audio.MasterVolume);
    }

    [Fact]
    public void TheCountdownSampleShowsTheAdPanelsMarkup()
    {
        Assert.Equal(string.Format(GalleryBoard.CountdownMessage, 5), world.Text("Canvas/Countdown/Scaled/Message"));
        world.Advance(1.5);
        Assert.Contains("<size=120>4</size>", world.Text("Canvas/Countdown/Scaled/Message"));
    }

    [Fact]
    public void ThePlaceholderScreensShowTheirCaptionOnACanvas()
    {
        world.Engine.Scenes.Load(BuildList.StartUp);
        world.Frame();
        var label = world.Find("Placeholder").GetComponent<PlaceholderScene.PlaceholderLabel>()!;
        Assert.Equal(label.Caption, world.Text("Canvas/Caption"));
        Assert.Equal("Start-up screen", world.Text("Canvas/Title"));
    }
}
