/*
 * Holds the shared colours that the models are painted with, parsed from hex strings when the
 * class is first used. Single colours are picked by name; the arrays are picked by position, so
 * their order and length matter to the tables in Models. The fields depend only on Hex and not on
 * one another, so they can be moved around freely, while the order inside an array cannot change
 * without recolouring models.
 */
using Capra.Rendering;

namespace Capra.Game.Content;

/// <summary>
/// The toy town's colours: soft pastels for walls and clothes, a few saturated accents for cars,
/// coins and markers, and muted greys and greens for the ground.
/// </summary>
public static class Palette
{
    /// <summary>
    /// Runs inside the static initialisers, so one string that does not parse makes the first use
    /// of Palette fail with a TypeInitializationException around this ArgumentException, and no
    /// colour can be read after that.
    /// </summary>
    private static Color Hex(string hex) => Color.TryParse(hex, out var c) ? c : throw new ArgumentException($"Bad colour {hex}.");

    // Sky, light and ground.
    public static readonly Color Sky = Hex("#6FA8E8");
    public static readonly Color Horizon = Hex("#CFE3F2");
    public static readonly Color Sun = Hex("#FFF1DC");
    public static readonly Color SkyAmbient = Hex("#94A0B7");
    public static readonly Color GroundAmbient = Hex("#80786B");
    public static readonly Color Grass = Hex("#86BD5F");
    public static readonly Color GrassDark = Hex("#6FAE52");
    public static readonly Color Dirt = Hex("#B8946A");
    public static readonly Color Asphalt = Hex("#5E626E");
    public static readonly Color LaneWhite = Hex("#F4F1E8");
    public static readonly Color LaneYellow = Hex("#F2C94C");
    public static readonly Color Pavement = Hex("#D9D4CC");
    public static readonly Color PavementJoint = Hex("#C6C0B6");
    public static readonly Color Kerb = Hex("#B3ADA4");

    // Materials.
    public static readonly Color Wood = Hex("#C9935F");
    public static readonly Color WoodLight = Hex("#DDAE78");
    public static readonly Color WoodDark = Hex("#8F5F3C");
    public static readonly Color Bark = Hex("#8A6042");
    public static readonly Color Stone = Hex("#A4A8AD");
    public static readonly Color StoneDark = Hex("#878C93");
    public static readonly Color Moss = Hex("#7FAF55");
    public static readonly Color Metal = Hex("#8E949C");
    public static readonly Color MetalDark = Hex("#4C525B");
    public static readonly Color Rubber = Hex("#2E3036");
    public static readonly Color Glass = Hex("#9CC8E6");
    public static readonly Color GlassDark = Hex("#5F86A8");
    public static readonly Color Brick = Hex("#B86A55");
    public static readonly Color White = Hex("#F7F5F0");
    public static readonly Color Ink = Hex("#2A2630");
    public static readonly Color Gold = Hex("#F5BE3A");
    public static readonly Color GoldLight = Hex("#FFD968");
    /// <summary>
    /// Darkest of the three golds: it draws the star on the coin, which would vanish against the
    /// raised GoldLight face in a closer shade.
    /// </summary>
    public static readonly Color GoldDark = Hex("#D99A1E");
    public static readonly Color Marker = Hex("#FF4D3D");
    public static readonly Color MarkerBand = Hex("#FFD43B");
    public static readonly Color LampGlow = Hex("#FFE9A8");
    public static readonly Color HeadLight = Hex("#FFF6CF");
    public static readonly Color TailLight = Hex("#E0403A");

    // Leaves.
    public static readonly Color Leaf = Hex("#7CC35E");
    public static readonly Color LeafLight = Hex("#9AD66F");
    public static readonly Color LeafDeep = Hex("#5DA04A");
    public static readonly Color Pine = Hex("#4E9462");
    public static readonly Color PineDeep = Hex("#3D7C52");

    // Walls and roofs.
    public static readonly Color[] Walls =
        [Hex("#F6C9A4"), Hex("#C3E5CB"), Hex("#C3DAF0"), Hex("#F6E4A6"), Hex("#DCCBEB"), Hex("#F4BFC4"), Hex("#F3ECDF")];
    public static readonly Color[] Roofs =
        [Hex("#D9735A"), Hex("#6E7D90"), Hex("#4F9490"), Hex("#9A5E78"), Hex("#7D5442")];
    public static readonly Color[] Doors =
        [Hex("#4F7FC2"), Hex("#C2524A"), Hex("#3F8F6B"), Hex("#8A5A3C"), Hex("#E0A63C")];

    // Cars.
    public static readonly Color[] CarBodies =
        [Hex("#E5574F"), Hex("#4A86D9"), Hex("#F2C14E"), Hex("#5CC4A0"), Hex("#F28C45"), Hex("#F2F2F0"), Hex("#9B86D9")];
    public static readonly Color PoliceNavy = Hex("#24345E");
    /// <summary>
    /// Default lit colour of the light bar's red lamp. Between flashes each channel is multiplied
    /// by 0.3, so red falls from 1.0 to 0.3 while alpha stays.
    /// </summary>
    public static readonly Color PoliceRed = Hex("#FF3B30");
    public static readonly Color PoliceBlue = Hex("#2F7BFF");

    // People.
    public static readonly Color[] Skins = [Hex("#F6D5BC"), Hex("#EBBE99"), Hex("#CB9068"), Hex("#95613F"), Hex("#6E4630")];
    public static readonly Color[] Hair = [Hex("#3B2A20"), Hex("#1F1B1A"), Hex("#C9823E"), Hex("#EACB7A"), Hex("#9A9A9A")];
    /// <summary>
    /// Also colours the vending machine's cans, which take entries 0, 1, 2, 3 and 5. Amy wears
    /// entry 6, so the array needs at least seven colours.
    /// </summary>
    public static readonly Color[] Shirts =
        [Hex("#E66D5A"), Hex("#5B8FD9"), Hex("#6CC07C"), Hex("#F2C65A"), Hex("#A07BD1"), Hex("#4FB3BF"), Hex("#EE8FB3"), Hex("#F5F3EE")];
    /// <summary>
    /// The four men use all four entries, so removing one makes Models fail to initialise.
    /// </summary>
    public static readonly Color[] Trousers = [Hex("#4A5E8C"), Hex("#B59B6E"), Hex("#4A4A54"), Hex("#6E5240")];
    /// <summary>
    /// Used by the four women in the same way, one skirt each.
    /// </summary>
    public static readonly Color[] Skirts = [Hex("#3F4F7A"), Hex("#C8505A"), Hex("#D9A441"), Hex("#3F9A95")];
    /// <summary>
    /// Shared by men and women, with indexes 0 to 2 all in use.
    /// </summary>
    public static readonly Color[] Shoes = [Hex("#3A3030"), Hex("#6A4A32"), Hex("#EDEDED")];
}
