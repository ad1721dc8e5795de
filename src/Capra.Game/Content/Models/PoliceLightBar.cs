using Capra.Rendering;

namespace Capra.Game.Content;

/// <summary>Flashes a police car's two lamps in turn, red then blue, in scaled time (a paused world holds them); steady for players who asked for reduced motion.</summary>
public sealed class PoliceLightBar : Behaviour
{
    public MeshRenderer? Red;
    public MeshRenderer? Blue;

    /// <summary>Seconds for one red-and-blue cycle.</summary>
    public float Period = 0.6f;

    public Color RedOn = Palette.PoliceRed;
    public Color BlueOn = Palette.PoliceBlue;

    /// <summary>How bright a lamp is between its flashes.</summary>
    public float OffBrightness = 0.3f;

    public bool RedLit { get; private set; }

    protected override void Update()
    {
        // With reduced motion the lamps glow side by side instead of flashing in turn.
        if (Capra.Game.Core.AccessibilitySettings.Current.ReducedMotion)
        {
            RedLit = true;
            if (Red is not null) Red.Color = RedOn;
            if (Blue is not null) Blue.Color = BlueOn;
            return;
        }
        float phase = Period > 0 ? (float)(Time.Now % Period / Period) : 0f;
        RedLit = phase < 0.5f;
        if (Red is not null) Red.Color = RedLit ? RedOn : Dim(RedOn);
        if (Blue is not null) Blue.Color = RedLit ? Dim(BlueOn) : BlueOn;
    }

    private Color Dim(Color c) => new(c.R * OffBrightness, c.G * OffBrightness, c.B * OffBrightness, c.A);
}
