using Capra.Audio;

namespace Capra.Game.Content;

/// <summary>
/// Every sound of the game, synthesised the first time it is asked for and kept. <see cref="Prewarm"/>
/// makes them all on worker threads, one task a sound (a sound asked for while its task runs waits
/// for that task only, never for a second copy). The music is handed out at once and written in the
/// background: a screen that plays it never waits, and the sound card starts it once it is made.
/// </summary>
public static class GameSounds
{
    private static readonly Lazy<AudioClip>[] clickClips = [new(() => SoundEffects.Click(0)), new(() => SoundEffects.Click(1)), new(() => SoundEffects.Click(2))];
    private static readonly Lazy<AudioClip[]> clicks = new(() => [clickClips[0].Value, clickClips[1].Value, clickClips[2].Value]);
    private static readonly Lazy<AudioClip> coin = new(SoundEffects.Coin);
    private static readonly Lazy<AudioClip> carCoin = new(SoundEffects.CarCoin);
    private static readonly Lazy<AudioClip> hitMale = new(SoundEffects.HitMale);
    private static readonly Lazy<AudioClip> hitFemale = new(SoundEffects.HitFemale);
    private static readonly Lazy<AudioClip> hitBox = new(SoundEffects.HitBox);
    private static readonly Lazy<AudioClip> hitHeavy = new(SoundEffects.HitHeavy);
    private static readonly Lazy<AudioClip> hitCar = new(SoundEffects.HitCar);
    private static readonly Lazy<AudioClip> hitGoat = new(SoundEffects.HitGoat);
    private static readonly Lazy<AudioClip> headbutt = new(SoundEffects.Headbutt);
    private static readonly Lazy<AudioClip> headbuttMiss = new(SoundEffects.HeadbuttMiss);
    private static readonly Lazy<AudioClip> congratulation = new(SoundEffects.Congratulation);
    private static readonly Lazy<AudioClip> completion = new(SoundEffects.Completion);
    private static readonly Lazy<AudioClip> instruction = new(SoundEffects.Instruction);
    private static readonly Lazy<AudioClip> adPanel = new(SoundEffects.AdPanelLoop);
    // The tracks are written one after another in the background, in the order they are first asked for:
    // most of the machine stays free for the screen being built meanwhile, and that screen never waits for a track.
    private static readonly Lazy<AudioClip> levelA = new(() => Queue(Music.LevelA));
    private static readonly Lazy<AudioClip> levelB = new(() => Queue(Music.LevelB));
    private static readonly Lazy<AudioClip> menuMusic = new(() => Queue(Music.Menu));
    private static readonly Lock TrackLock = new();
    private static Task lastTrack = Task.CompletedTask;
    private static readonly Lazy<AudioClip[]> levelMusic = new(() => [levelA.Value, levelB.Value]);

    /// <summary>Button clicks; the sound manager picks one at random.</summary>
    public static IReadOnlyList<AudioClip> Clicks => clicks.Value;

    public static AudioClip Coin => coin.Value;
    public static AudioClip CarCoin => carCoin.Value;
    public static AudioClip HitMale => hitMale.Value;
    public static AudioClip HitFemale => hitFemale.Value;
    public static AudioClip HitBox => hitBox.Value;
    public static AudioClip HitHeavy => hitHeavy.Value;
    public static AudioClip HitCar => hitCar.Value;
    public static AudioClip HitGoat => hitGoat.Value;
    public static AudioClip Headbutt => headbutt.Value;
    public static AudioClip HeadbuttMiss => headbuttMiss.Value;
    public static AudioClip Congratulation => congratulation.Value;
    public static AudioClip Completion => completion.Value;
    public static AudioClip Instruction => instruction.Value;

    /// <summary>Loops without a seam while an ad countdown panel is up.</summary>
    public static AudioClip AdPanel => adPanel.Value;

    /// <summary>Loops without a seam.</summary>
    public static AudioClip MenuMusic => menuMusic.Value;

    /// <summary>Level tracks, each looping without a seam; one is picked at random per level.</summary>
    public static IReadOnlyList<AudioClip> LevelMusic => levelMusic.Value;

    public static IReadOnlyList<AudioClip> Effects =>
        [.. Clicks, Coin, CarCoin, HitMale, HitFemale, HitBox, HitHeavy, HitCar, HitGoat, Headbutt, HeadbuttMiss, Congratulation, Completion, Instruction, AdPanel];

    public static IReadOnlyList<AudioClip> Loops => [AdPanel, MenuMusic, .. LevelMusic];

    public static IEnumerable<AudioClip> All => Effects.Concat([MenuMusic, .. LevelMusic]);

    private static AudioClip Queue(Track track)
    {
        lock (TrackLock)
        {
            var clip = track.MakeAfter(lastTrack);
            lastTrack = clip.WhenReady;
            return clip;
        }
    }

    private static readonly Lock PrewarmLock = new();
    private static Task? prewarm;

    /// <summary>
    /// Makes every sound now, off the main thread, once a process; done when all are made. The short
    /// ones go first, as a screen's set-up waits for those, then the music: the menu's first, or the
    /// levels' when the run starts in a level (<paramref name="levelFirst"/>).
    /// </summary>
    public static Task Prewarm(bool levelFirst = false)
    {
        Lazy<AudioClip>[] effects = [.. clickClips, coin, carCoin, hitMale, hitFemale, hitBox, hitHeavy, hitCar, hitGoat,
            headbutt, headbuttMiss, instruction, congratulation, completion, adPanel];
        Lazy<AudioClip>[] music = levelFirst ? [levelA, levelB, menuMusic] : [menuMusic, levelA, levelB];
        lock (PrewarmLock)
            return prewarm ??= Task.WhenAll([.. effects.Select(clip => Prewarming.Run(() => clip.Value)), .. music.Select(track => track.Value.WhenReady)]);
    }
}
