/*
 * Lays out the model catalogue for viewing: Build sets up the sun and a lawn, instantiates each
 * template in one row per category, and places the camera last. Each object is measured once it
 * exists, and its bounds set the spacing along the row and the distance to the next.
 */
using System.Numerics;

namespace Capra.Game.Content;

/// <summary>Every model of the catalogue in rows on a lawn, category by category, under the town's sky: for looking at the art.</summary>
public static class ModelLineup
{
    public const string Name = "Models";

    public static void Build(Scene scene)
    {
        TownEnvironment.CreateSun(scene, fogNear: 80f, fogFar: 260f);
        scene.Instantiate(Town.Lawn(140f, 140f), Vector3.Zero, Quaternion.Identity);

        float z = 0;
        foreach (var group in Models.All.GroupBy(e => e.Category))
        {
            float x = 0, rowDepth = 0;
            var row = new List<(SceneObject Obj, float Width)>();
            foreach (var entry in group)
            {
                var obj = scene.Instantiate(entry.Template, Vector3.Zero, Quaternion.Identity);
                var (min, max) = ModelParts.MeasureBounds(obj);
                float width = MathF.Max(max.X - min.X, 0.6f);
                // Centres the model's bounds, not its pivot, in its slot: with x 0 and bounds from
                // -1 to 3, the position is 0 + 2 - 1 = 1 and the model spans 0 to 4.
                obj.Transform.Position = new Vector3(x + width / 2 - (min.X + max.X) / 2, entry.Category == Models.Pickups ? 1f : 0f, z);
                x += width + 0.8f;
                rowDepth = MathF.Max(rowDepth, max.Z - min.Z);
                row.Add((obj, width));
            }
            // The row's length is known only now, so the whole row shifts left by half of it.
            foreach (var (obj, _) in row) obj.Transform.Position -= new Vector3(x / 2, 0, 0);
            z += rowDepth + 2f;
        }
        TownEnvironment.CreateCamera(scene, new Vector3(0, 9f, -16f), new Vector3(0, 1f, 6f));
    }
}
