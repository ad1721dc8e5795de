using System.Numerics;
using Capra.Rendering;

namespace Capra.Game.Content;

/// <summary>
/// The coin and the target marker. Both are centred on their root so that a spinning or bobbing
/// component can turn them in place: the coin stands on edge facing ±Z and reads best spinning
/// about Y; the marker is an arrow pointing down at whoever it floats over.
/// </summary>
public static class PickupModels
{
    public const float CoinRadius = 0.38f;
    public const float CoinThickness = 0.09f;

    public static void BuildCoin(SceneObject root) => ModelParts.Draw(root, CoinMesh());

    /// <summary>An arrow drawn at full brightness whatever the light, so it reads from anywhere. Its tip is at the root.</summary>
    public static void BuildTargetMarker(SceneObject root) => ModelParts.Draw(root, TargetMarkerMesh(), unlit: true);

    public static Mesh CoinMesh() => MeshCache.Get("Pickup/Coin", () =>
    {
        var b = new MeshBuilder("Coin");
        using (b.DetailOnly())
        {
            b.CylinderAlong(Vector3.UnitZ, Vector3.Zero, CoinRadius, CoinThickness, 16, Palette.GoldDark, Palette.Gold);
            // Raised face on both sides, with a star in the middle.
            foreach (float side in new[] { -1f, 1f })
            {
                b.CylinderAlong(Vector3.UnitZ, new Vector3(0, 0, side * (CoinThickness / 2 + 0.006f)), CoinRadius * 0.78f, 0.012f, 16, Palette.GoldLight, Palette.GoldLight);
                Star(b, new Vector3(0, 0, side * (CoinThickness / 2 + 0.014f)), side, CoinRadius * 0.5f, CoinRadius * 0.22f, Palette.GoldDark);
            }
        }
        using (b.CoarseOnly())
            b.CylinderAlong(Vector3.UnitZ, Vector3.Zero, CoinRadius, CoinThickness, 10, Palette.GoldDark, Palette.GoldLight);
        return b.Build(lodDistance: 25f);
    });

    /// <summary>A flat five-pointed star facing ±Z (<paramref name="facing"/>).</summary>
    private static void Star(MeshBuilder b, Vector3 center, float facing, float outer, float inner, Color color)
    {
        for (int i = 0; i < 10; i++)
        {
            float a0 = MathF.PI / 2 + i * MathF.PI / 5, a1 = a0 + MathF.PI / 5;
            float r0 = i % 2 == 0 ? outer : inner, r1 = i % 2 == 0 ? inner : outer;
            var p0 = center + new Vector3(MathF.Cos(a0) * r0, MathF.Sin(a0) * r0, 0);
            var p1 = center + new Vector3(MathF.Cos(a1) * r1, MathF.Sin(a1) * r1, 0);
            if (facing > 0) b.Triangle(center, p0, p1, color);
            else b.Triangle(center, p1, p0, color);
        }
    }

    /// <summary>
    /// The marker for players who asked for high contrast: larger, bright yellow banded in black, with
    /// a flat ring round the point, so it reads by its shape against any colour of the town.
    /// </summary>
    public static Mesh HighContrastMarkerMesh() => MeshCache.Get("Pickup/TargetMarkerHighContrast", () =>
    {
        var b = new MeshBuilder("Target marker, high contrast");
        var yellow = Color.FromBytes(255, 221, 0);
        var black = Color.FromBytes(10, 10, 10);
        using (b.Push(Matrix4x4.CreateRotationX(MathF.PI) * Matrix4x4.CreateTranslation(0, 0.5f, 0)))
            b.Cylinder(Vector3.Zero, 0.46f, 0f, 0.5f, 4, yellow, black, MathF.PI / 4);
        b.Cylinder(new Vector3(0, 0.5f, 0), 0.62f, 0.62f, 0.06f, 12, black, black, 0f);
        b.Box(new Vector3(0, 0.78f, 0), new Vector3(0.26f, 0.5f, 0.26f), yellow);
        b.Box(new Vector3(0, 0.78f, 0), new Vector3(0.28f, 0.1f, 0.28f), black);
        b.Box(new Vector3(0, 1.06f, 0), new Vector3(0.3f, 0.08f, 0.3f), black);
        return b.Build();
    });

    public static Mesh TargetMarkerMesh() => MeshCache.Get("Pickup/TargetMarker", () =>
    {
        var b = new MeshBuilder("Target marker");
        // The head: a square cone pointing down, tip at the origin.
        using (b.Push(Matrix4x4.CreateRotationX(MathF.PI) * Matrix4x4.CreateTranslation(0, 0.32f, 0)))
            b.Cylinder(Vector3.Zero, 0.3f, 0f, 0.32f, 4, Palette.Marker, Palette.MarkerBand, MathF.PI / 4);
        b.Box(new Vector3(0, 0.48f, 0), new Vector3(0.17f, 0.32f, 0.17f), Palette.Marker);
        b.Box(new Vector3(0, 0.6f, 0), new Vector3(0.19f, 0.07f, 0.19f), Palette.MarkerBand);
        return b.Build();
    });
}
