using Capra.Game.Audio;
using Capra.Game.Core;
using Capra.UI;

namespace Capra.Game.FrontEnd;

/// <summary>
/// The settings panel: music and effects volume, each a slider with a plus and a minus button.
/// Every change is heard at once, stored and saved; whenever the panel opens, or a screen asks it
/// to refresh, the sliders and the sound manager go back to the stored values.
/// </summary>
public sealed class SettingsPanelController : Behaviour
{
    public const float DefaultStep = 0.05f;

    public Slider? musicSlider;
    public Slider? sfxSlider;
    public Button? musicPlusBtn;
    public Button? musicMinusBtn;
    public Button? sfxPlusBtn;
    public Button? sfxMinusBtn;

    /// <summary>The change per button press, read at each press.</summary>
    public float step = DefaultStep;

    protected override void Start()
    {
        float music = Prefs.GetFloat(PrefKeys.MusicVolume, SoundManager.DefaultVolume);
        float sfx = Prefs.GetFloat(PrefKeys.SoundVolume, SoundManager.DefaultVolume);
        if (musicSlider is not null)
        {
            musicSlider.Value = music;
            musicSlider.OnValueChanged.AddListener(StoreMusic);
        }
        if (sfxSlider is not null)
        {
            sfxSlider.Value = sfx;
            sfxSlider.OnValueChanged.AddListener(StoreSfx);
        }
        musicPlusBtn?.OnClick.AddListener(() => AdjustVolume(musicSlider, step, true));
        musicMinusBtn?.OnClick.AddListener(() => AdjustVolume(musicSlider, -step, true));
        sfxPlusBtn?.OnClick.AddListener(() => AdjustVolume(sfxSlider, step, false));
        sfxMinusBtn?.OnClick.AddListener(() => AdjustVolume(sfxSlider, -step, false));
    }

    protected override void OnEnable() => RefreshSlidersFromPrefs();

    /// <summary>Sets the sliders and the sound manager back to the stored volumes.</summary>
    public void RefreshSlidersFromPrefs()
    {
        float music = Prefs.GetFloat(PrefKeys.MusicVolume, SoundManager.DefaultVolume);
        float sfx = Prefs.GetFloat(PrefKeys.SoundVolume, SoundManager.DefaultVolume);
        if (musicSlider is not null) musicSlider.Value = music;
        if (sfxSlider is not null) sfxSlider.Value = sfx;
        if (SoundManager.Active is { } sound)
        {
            sound.SetMusicVolume(music);
            sound.SetSFXVolume(sfx);
        }
    }

    /// <summary>One press of a plus or minus button: the slider moves by <paramref name="delta"/> within 0 to 1, and the volume is applied and stored.</summary>
    public void AdjustVolume(Slider? slider, float delta, bool isMusic)
    {
        if (slider is null) return;
        float v = MathX.Clamp01(slider.Value + delta);
        slider.Value = v;
        if (isMusic) StoreMusic(v);
        else StoreSfx(v);
    }

    private static void StoreMusic(float v)
    {
        SoundManager.Active?.SetMusicVolume(v);
        Prefs.SetFloat(PrefKeys.MusicVolume, v);
        Prefs.Save();
    }

    private static void StoreSfx(float v)
    {
        SoundManager.Active?.SetSFXVolume(v);
        Prefs.SetFloat(PrefKeys.SoundVolume, v);
        Prefs.Save();
    }
}
