/*
 * Instantiates the catalogue's goats, people, vehicles and props in a test world and checks their
 * limb names, pivots, sizes, colours and mesh sharing. xUnit constructs the class again for each
 * test case, so a case works in a world of its own, which Dispose closes afterwards. The scene
 * tests turn a template into an object through Make, look up its parts by child name and measure
 * them with ModelParts.MeasureBounds, while a few read a mesh directly. Theories take their cases
 * from the catalogue lists, so a goat, person or model added there is tested without a change
 * here. The limits assume Y up, left at -X, front at -Z and the ground at Y 0.
 */
using Capra.Game.Content;
using Capra.Rendering;

// In Content rather than Content.Models, so that Models names the catalogue and not this namespace.
namespace Capra.GameTests.Content;

public sealed class ModelTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Places the copy at the origin without rotation, so measured bounds compare directly with the
    /// ground height and the axes.
    /// </summary>
    private SceneObject Make(Template template) => world.Scene.Instantiate(template, Vector3.Zero, Quaternion.Identity);

    /// <summary>The box that a limb's own mesh spans, in the limb's space: where it hangs from its pivot.</summary>
    private static (Vector3 Min, Vector3 Max) LimbBounds(SceneObject root, string limb) =>
        ModelParts.MeasureBounds(root.Transform.Find(limb)!.SceneObject);

    /// <summary>
    /// Passes indices rather than looks, because xUnit can serialise a plain number and list it as
    /// a separate case; the test looks the goat up again.
    /// </summary>
    public static TheoryData<int> PlayerGoatIndices => new(Enumerable.Range(0, Models.PlayerGoats.Count));

    [Theory]
    [MemberData(nameof(PlayerGoatIndices))]
    public void GoatsHaveTheirLimbsAsChildrenPivotedAtTheHips(int index)
    {
        var goat = Make(Models.Goat(Models.PlayerGoats[index]));

        foreach (var name in new[] { "Body", "Head", "Tail", "LegFL", "LegFR", "LegBL", "LegBR" })
            Assert.NotNull(goat.Transform.Find(name));
        foreach (var (name, hip) in GoatModel.Legs)
        {
            // The legs are compared with the model's own table, so moving a hip in GoatModel.Legs
            // needs no change here as long as the built child follows it.
            Assert.Equal(hip, goat.Transform.Find(name)!.LocalPosition);
            var (min, max) = LimbBounds(goat, name);
            Assert.InRange(max.Y, 0f, 0.08f);                         // the leg hangs from its pivot, tucked into the body...
            // Adding hip.Y lifts the leg's top out of limb space. With a hip at 0.6 and a leg top
            // at 0.04, the top stands at 0.64, and the body's lowest point must not be above that.
            Assert.True(hip.Y + max.Y >= ModelParts.MeasureBounds(goat.Transform.Find("Body")!.SceneObject).Min.Y, "no gap under the body");
            // Limb space has its zero at the hip, so the ground lies at -hip.Y: for a hip at 0.6
            // the foot must end between -0.62 and -0.58.
            Assert.InRange(min.Y, -hip.Y - 0.02f, -hip.Y + 0.02f);   // ...down to the ground
        }
        Assert.True(goat.Transform.Find("LegFL")!.LocalPosition.X < 0, "left is -X");
        Assert.True(goat.Transform.Find("LegFL")!.LocalPosition.Z < 0, "front is -Z");

        // From here the whole goat is measured, not one limb. The goat faces -Z, so the Z extent
        // is its length and the X extent its width.
        var (lo, hi) = ModelParts.MeasureBounds(goat);
        Assert.InRange(lo.Y, -0.01f, 0.01f);
        Assert.InRange(hi.Y, 1.1f, 1.8f);
        Assert.InRange(hi.Z - lo.Z, 1.1f, 1.8f);
        Assert.InRange(hi.X - lo.X, 0.4f, 1.2f);
        Assert.True(lo.Z < -0.6f, "the head reaches forward, along -Z");
    }

    [Fact]
    public void ThePlayerHasAtLeastFourGoatsThatLookDifferent()
    {
        var looks = Models.PlayerGoats;
        Assert.True(looks.Count >= 4);
        // The two counts match only when no two goats share a coat. Horns may repeat: four goats
        // with three kinds of horns between them still pass.
        Assert.Equal(looks.Count, looks.Select(l => l.Coat).Distinct().Count());
        Assert.Equal(looks.Count, looks.Select(l => l.Name).Distinct().Count());
        Assert.True(looks.Select(l => l.Horns).Distinct().Count() >= 3);
    }

    public static TheoryData<string> PeopleNames => new(Models.Men.Concat(Models.Women).Select(p => p.Name));

    [Theory]
    [MemberData(nameof(PeopleNames))]
    public void PeopleHaveLimbsPivotedAtShouldersAndHips(string name)
    {
        // Single throws on a duplicate, so a name must be unique across men and women together,
        // not just within one list.
        var look = Models.Men.Concat(Models.Women).Single(p => p.Name == name);
        var person = Make(Models.Person(look));

        foreach (var limb in new[] { "Body", "Head", "ArmL", "ArmR", "LegL", "LegR" }) Assert.NotNull(person.Transform.Find(limb));
        Assert.True(person.Transform.Find("ArmL")!.LocalPosition.X < 0 && person.Transform.Find("ArmR")!.LocalPosition.X > 0);
        Assert.Equal(PersonModel.ShoulderHeight, person.Transform.Find("ArmL")!.LocalPosition.Y);
        // Arm bounds are relative to the shoulder: the arm may rise at most 0.03 above its pivot,
        // and the hand must end 0.5 to 0.7 below it.
        Assert.InRange(LimbBounds(person, "ArmR").Max.Y, 0f, 0.03f);
        Assert.InRange(LimbBounds(person, "ArmR").Min.Y, -0.7f, -0.5f);
        Assert.InRange(LimbBounds(person, "LegL").Max.Y, -0.01f, 0.01f);
        // The sole must lie one HipHeight below the pivot, within 0.01. A leg that is longer or
        // shorter would sink into the ground or float once it hangs at that height.
        Assert.InRange(LimbBounds(person, "LegL").Min.Y, -PersonModel.HipHeight - 0.01f, -PersonModel.HipHeight + 0.01f);

        var (lo, hi) = ModelParts.MeasureBounds(person);
        Assert.InRange(lo.Y, -0.01f, 0.01f);
        Assert.InRange(hi.Y, 1.65f, 1.95f);
        // MarkerAnchor is one value for every person, so it has to clear the tallest: someone 1.9
        // high needs it above 2.0.
        Assert.True(PersonModel.MarkerAnchor.Y > hi.Y + 0.1f, "the marker floats clear of the head");
    }

    [Fact]
    public void MenAndWomenHaveDifferentSilhouettes()
    {
        // Reads the body meshes without a scene object, so both bounds are in mesh space. If the
        // man's body ends at 0.8, the woman's has to reach below 0.65.
        var man = PersonModel.BodyMesh(Models.Men[0]).Bounds;
        var woman = PersonModel.BodyMesh(Models.Women[0]).Bounds;

        Assert.True(woman.Min.Y < man.Min.Y - 0.15f, "a skirt hangs below the hips");
        Assert.True(PersonModel.ShoulderX(Gender.Male) > PersonModel.ShoulderX(Gender.Female) + 0.02f, "men are broader at the shoulders");
        Assert.True(Models.Men.Select(m => m.Shirt).Distinct().Count() > 1, "shirts come in several colours");
    }

    [Fact]
    public void CarsStandOnFourWheelsAndThePoliceLightsTakeTurns()
    {
        var car = Make(Models.Car(Models.CarColors[0]));
        foreach (var (wheel, _) in CarModel.Wheels) Assert.NotNull(car.Transform.Find(wheel));
        Assert.InRange(ModelParts.MeasureBounds(car).Min.Y, -0.01f, 0.01f);

        var police = Make(Models.PoliceCar);
        var bar = police.GetComponentInChildren<PoliceLightBar>()!;
        var red = police.Transform.Find("LightBar/LightRed")!.SceneObject.GetComponent<MeshRenderer>()!;
        var blue = police.Transform.Find("LightBar/LightBlue")!.SceneObject.GetComponent<MeshRenderer>()!;
        Assert.True(red.Unlit && blue.Unlit);

        // The clock stands at about 0.1 s for the first checks and 0.4 s for the second, so the
        // lights must swap sides in between. A change to the blink period has to keep red lit at
        // the first moment and blue at the second.
        world.Advance(0.1);
        Assert.True(bar.RedLit);
        // Each lamp is judged by its own colour channel: above 0.9 counts as lit, below 0.5 as
        // dimmed.
        Assert.True(red.Color.R > 0.9f && blue.Color.B < 0.5f);
        world.Advance(0.3);
        Assert.False(bar.RedLit);
        Assert.True(blue.Color.B > 0.9f && red.Color.R < 0.5f);
    }

    public static TheoryData<string> CatalogueNames => new(Models.All.Select(e => e.Name));

    [Theory]
    [MemberData(nameof(CatalogueNames))]
    public void EveryCatalogueModelBuildsSomethingOfASensibleSize(string name)
    {
        var entry = Models.All.Single(e => e.Name == name);
        var model = Make(entry.Template);

        var renderers = model.GetComponentsInChildren<MeshRenderer>();
        Assert.NotEmpty(renderers);
        Assert.All(renderers, r => Assert.NotNull(r.Mesh));
        var (lo, hi) = ModelParts.MeasureBounds(model);
        var size = hi - lo;
        // The height limit is ten times smaller than the other two, so a flat piece lying on the
        // ground passes while a collapsed mesh does not.
        Assert.True(size.X > 0.05f && size.Y > 0.005f && size.Z > 0.05f, $"{name} is {size}");
        // The upper limit applies to the longest side and catches a model built at a wrong scale.
        Assert.True(Math.Max(size.X, Math.Max(size.Y, size.Z)) < 60f, $"{name} is {size}");
    }

    [Fact]
    public void TheCatalogueIsComplete()
    {
        var all = Models.All;
        // The lookup by name in the catalogue theory uses Single, which depends on names being
        // unique.
        Assert.Equal(all.Count, all.Select(e => e.Name).Distinct().Count());
        // These lists are a minimum: further categories and names pass, but renaming or dropping a
        // listed one fails.
        foreach (var category in new[] { "Goats", "People", "Vehicles", "Props", "Pickups", "Town" })
            Assert.Contains(all, e => e.Category == category);
        foreach (var name in new[] { "Police car", "Crate", "Stone block", "Barrel", "Vending machine", "Coin", "Target marker", "Barn", "Lamp post", "Bench", "Fence" })
            Assert.Contains(all, e => e.Name == name);
    }

    [Fact]
    public void CopiesShareTheirMeshesAndBuildNothingNew()
    {
        var template = Models.Goat(Models.PlayerGoats[0]);
        var first = Make(template);
        // The count is taken after the first copy, since making that one may itself fill the
        // cache; only the second copy must leave it unchanged.
        int meshes = MeshCache.Count;
        var second = Make(template);

        Assert.Equal(meshes, MeshCache.Count);
        Assert.Same(first.Transform.Find("Body")!.SceneObject.GetComponent<MeshRenderer>()!.Mesh,
            second.Transform.Find("Body")!.SceneObject.GetComponent<MeshRenderer>()!.Mesh);
        // The same look must give back the same template object, not merely an equal one.
        Assert.Same(template, Models.Goat(Models.PlayerGoats[0]));
    }

    [Fact]
    public void MovingThingsCastBlobShadowsAndStaticOnesDoNot()
    {
        Assert.True(Make(Models.Goat(Models.WildGoats[0])).Transform.Find("Body")!.SceneObject.GetComponent<MeshRenderer>()!.BlobShadow);
        Assert.True(Make(Models.Person(Models.Men[0])).Transform.Find("Body")!.SceneObject.GetComponent<MeshRenderer>()!.BlobShadow);
        Assert.True(Make(Models.Car(Models.CarColors[1])).Transform.Find("Body")!.SceneObject.GetComponent<MeshRenderer>()!.BlobShadow);
        // The house carries its renderer on the root, whereas the goat, person and car are checked
        // on their Body child.
        Assert.False(Make(Town.House(0)).GetComponent<MeshRenderer>()!.BlobShadow);
    }

    [Fact]
    public void FarCopiesOfDetailedModelsUseFewerTriangles()
    {
        foreach (var mesh in new[] { GoatModel.HeadMesh(Models.PlayerGoats[0]), HouseModel.Mesh(Town.HouseLook(2)), TreeModel.RoundMesh(0) })
        {
            Assert.NotNull(mesh.Lod);
            // A mesh of 1000 triangles needs a far copy of fewer than 800. The null check comes
            // first so that a missing far copy fails with a clear message.
            Assert.True(mesh.Lod!.TriangleCount < mesh.TriangleCount * 0.8f, $"{mesh.Name}: {mesh.Lod.TriangleCount} of {mesh.TriangleCount}");
        }
    }
}
