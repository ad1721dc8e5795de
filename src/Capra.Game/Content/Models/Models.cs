/*
 * Hands out one shared template per model name and lists the models for display. Requests for
 * goats, people, cars and props go through Cached, which looks the name up in a locked dictionary
 * and makes a template only for a new name. The look tables and the car paints feed the catalogue,
 * which is put together on the first read of All, so asking for a single model does not build the
 * list.
 */
using Capra.Rendering;

namespace Capra.Game.Content;

/// <summary>One model of the catalogue: a name to show, a group, and the template that builds it.</summary>
public sealed record ModelEntry(string Name, string Category, Template Template);

/// <summary>
/// Every model of the game as a template, built by code. The templates carry only what is drawn;
/// level builders add colliders, tags and game components on top, either by wrapping a builder
/// (<c>new Template("Player", root => { GoatModel.Build(root, look); root.Tag = "Animal"; ... })</c>)
/// or by adding to an instantiated copy. <see cref="All"/> lists them for the gallery.
/// </summary>
public static class Models
{
    public const string Goats = "Goats";
    public const string People = "People";
    public const string Vehicles = "Vehicles";
    public const string Props = "Props";
    public const string Pickups = "Pickups";
    /// <summary>
    /// A constant called plain Town would hide the Town whose Catalogue is read below, and that
    /// line would no longer compile.
    /// </summary>
    public const string TownCategory = "Town";

    /// <summary>The player's goats, in the order the garage offers them.</summary>
    public static readonly IReadOnlyList<GoatLook> PlayerGoats =
    [
        new("Snowy", Palette.White, new Color(0.93f, 0.86f, 0.76f), new Color(0.86f, 0.76f, 0.6f), HornStyle.Swept),
        new("Hazel", new Color(0.64f, 0.44f, 0.29f), new Color(0.96f, 0.93f, 0.88f), new Color(0.36f, 0.33f, 0.32f), HornStyle.Spikes),
        new("Midnight", new Color(0.25f, 0.25f, 0.3f), new Color(0.55f, 0.55f, 0.6f), Palette.Gold, HornStyle.Scimitar, Beard: false),
        new("Ginger", new Color(0.9f, 0.6f, 0.34f), new Color(0.99f, 0.92f, 0.8f), new Color(0.55f, 0.42f, 0.3f), HornStyle.Ram),
        new("Bubblegum", new Color(0.98f, 0.72f, 0.8f), Palette.White, new Color(0.7f, 0.6f, 0.92f), HornStyle.Swept, Beard: false),
        new("Alpine", new Color(0.66f, 0.68f, 0.72f), new Color(0.22f, 0.21f, 0.23f), new Color(0.9f, 0.86f, 0.78f), HornStyle.Scimitar),
    ];

    /// <summary>Goats of the world that the player meets (and knocks over).</summary>
    public static readonly IReadOnlyList<GoatLook> WildGoats =
    [
        new("Billy", new Color(0.52f, 0.38f, 0.27f), new Color(0.84f, 0.76f, 0.64f), new Color(0.3f, 0.27f, 0.25f), HornStyle.Swept),
        new("Kid", new Color(0.95f, 0.93f, 0.88f), new Color(0.6f, 0.45f, 0.32f), new Color(0.8f, 0.72f, 0.6f), HornStyle.Nubs, Beard: false),
    ];

    /// <summary>
    /// Each palette index must exist: Palette.Shoes has three colours, so Shoes[3] would throw
    /// while the class initialises and leave Models unusable. Names must differ from those in Women
    /// too, since PersonModel keys its meshes by name without the gender.
    /// </summary>
    public static readonly IReadOnlyList<PersonLook> Men =
    [
        new("Tom", Gender.Male, Palette.Skins[0], Palette.Hair[0], HairStyle.Short, Palette.Shirts[1], Palette.Trousers[1], Palette.Shoes[0]),
        new("Sam", Gender.Male, Palette.Skins[3], Palette.Hair[1], HairStyle.Short, Palette.Shirts[3], Palette.Trousers[0], Palette.Shoes[2]),
        new("Raj", Gender.Male, Palette.Skins[2], Palette.Hair[1], HairStyle.Short, Palette.Shirts[2], Palette.Trousers[2], Palette.Shoes[1]),
        new("Walt", Gender.Male, Palette.Skins[1], Palette.Hair[4], HairStyle.Bald, Palette.Shirts[0], Palette.Trousers[3], Palette.Shoes[0]),
    ];

    /// <summary>
    /// Lower is a skirt colour here; PersonModel paints a woman's legs in her skin colour instead.
    /// </summary>
    public static readonly IReadOnlyList<PersonLook> Women =
    [
        new("Amy", Gender.Female, Palette.Skins[0], Palette.Hair[3], HairStyle.Ponytail, Palette.Shirts[6], Palette.Skirts[0], Palette.Shoes[0]),
        new("Zoe", Gender.Female, Palette.Skins[4], Palette.Hair[1], HairStyle.Bob, Palette.Shirts[3], Palette.Skirts[3], Palette.Shoes[1]),
        new("Mia", Gender.Female, Palette.Skins[1], Palette.Hair[2], HairStyle.Long, Palette.Shirts[5], Palette.Skirts[1], Palette.Shoes[2]),
        new("Lea", Gender.Female, Palette.Skins[2], Palette.Hair[0], HairStyle.Bob, Palette.Shirts[4], Palette.Skirts[2], Palette.Shoes[0]),
    ];

    public static IReadOnlyList<Color> CarColors => Palette.CarBodies;

    /// <summary>
    /// Player and wild goats share this key form, so two of the same name would get whichever
    /// template was made first.
    /// </summary>
    public static Template Goat(GoatLook look) => Cached($"Goat {look.Name}", root => GoatModel.Build(root, look));
    public static Template Person(PersonLook look) => Cached($"{look.Gender} {look.Name}", root => PersonModel.Build(root, look));
    /// <summary>
    /// Keyed by the paint's bytes in hex: E5, 57 and 4F give "Car E5574F". Paints that match in
    /// those three bytes share a template, as alpha is not in the key.
    /// </summary>
    public static Template Car(Color paint) => Cached($"Car {paint.R8:X2}{paint.G8:X2}{paint.B8:X2}", root => CarModel.Build(root, paint));
    public static Template PoliceCar => Cached("Police car", CarModel.BuildPolice);
    public static Template Crate => Cached("Crate", PropModels.BuildCrate);
    public static Template StoneBlock => Cached("Stone block", PropModels.BuildStoneBlock);
    public static Template Barrel => Cached("Barrel", PropModels.BuildBarrel);
    public static Template VendingMachine => Cached("Vending machine", PropModels.BuildVendingMachine);
    public static Template Coin => Cached("Coin", PickupModels.BuildCoin);
    public static Template TargetMarker => Cached("Target marker", PickupModels.BuildTargetMarker);

    /// <summary>Every model, grouped by category, in the order a gallery should show them.</summary>
    public static IReadOnlyList<ModelEntry> All => all.Value;

    /// <summary>
    /// Static fields initialise from top to bottom and templates stands below this one, so an eager
    /// list would reach Cached while templates was still null, and the lock would throw. Lazy also
    /// runs the build once across threads and rethrows the same exception on later reads if it
    /// fails.
    /// </summary>
    private static readonly Lazy<IReadOnlyList<ModelEntry>> all = new(() =>
    {
        var list = new List<ModelEntry>();
        foreach (var look in PlayerGoats) list.Add(new(look.Name, Goats, Goat(look)));
        foreach (var look in WildGoats) list.Add(new(look.Name, Goats, Goat(look)));
        foreach (var look in Men) list.Add(new(look.Name, People, Person(look)));
        foreach (var look in Women) list.Add(new(look.Name, People, Person(look)));
        for (int i = 0; i < CarColors.Count; i++) list.Add(new($"Car {i + 1}", Vehicles, Car(CarColors[i])));
        list.Add(new("Police car", Vehicles, PoliceCar));
        list.Add(new("Crate", Props, Crate));
        list.Add(new("Stone block", Props, StoneBlock));
        list.Add(new("Barrel", Props, Barrel));
        list.Add(new("Vending machine", Props, VendingMachine));
        list.Add(new("Coin", Pickups, Coin));
        list.Add(new("Target marker", Pickups, TargetMarker));
        // With the present tables these start at index 30, after 16 goats and people, 7 cars and 7
        // single models. Town.Catalogue must not read All, because a Lazy asked for its value
        // during its own build throws.
        list.AddRange(Town.Catalogue);
        return list;
    });

    /// <summary>
    /// Read and written only under a lock on itself, so threads asking for the same new name get
    /// one instance. Entries are never removed.
    /// </summary>
    private static readonly Dictionary<string, Template> templates = new();

    /// <summary>
    /// For a known name the build argument is ignored, even if it would build something else. The
    /// name must therefore carry whatever makes one model differ from another.
    /// </summary>
    internal static Template Cached(string name, Action<SceneObject> build)
    {
        lock (templates)
        {
            if (!templates.TryGetValue(name, out var template)) templates[name] = template = new Template(name, build);
            return template;
        }
    }
}
