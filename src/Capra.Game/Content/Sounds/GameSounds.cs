namespace Capra.Game.Content;

/// <summary>
/// Every sound of the game, synthesised the first time it is asked for and kept. <see cref="Prewarm"/>
/// makes them all on a worker thread, so that a screen that plays music does not wait for it.
/// </summary>
public static class GameSounds
{
    private static readonly Lazy<AudioClip[]> clicks = new(() => [SoundEffects.Click(0), SoundEffects.Click(1), SoundEffects.Click(2)]);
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
    private static readonly Lazy<AudioClip> menuMusic = new(Music.Menu);
    private static readonly Lazy<AudioClip[]> levelMusic = new(() => [Music.LevelA(), Music.LevelB()]);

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

    /// <summary>Makes every sound now, off the main thread.</summary>
    public static Task Prewarm() => Task.Run(() => All.Count());
}
