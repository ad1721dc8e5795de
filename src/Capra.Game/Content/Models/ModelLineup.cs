using System.Numerics;

namespace Capra.Game.Content;

/// <summary>Every model of the catalogue in rows on a lawn, category by category, under the town's sky: for looking at the art.</summary>
public static class ModelLineup
{
    public const string Name = "Models";

    /// <summary>Which of <see cref="Views"/> the camera takes: the whole lineup, or a closer look at one row.</summary>
    public static int View = int.TryParse(Environment.GetEnvironmentVariable("CAPRA_LINEUP_VIEW"), out int v) ? v : 0;

    private static readonly (Vector3 Eye, Vector3 Target)[] Views =
    [
        (new Vector3(0, 9f, -16f), new Vector3(0, 1f, 6f)),
        (new Vector3(-3.2f, 1.7f, -3.2f), new Vector3(-1.2f, 0.7f, 0)),
        (new Vector3(-2.5f, 2.2f, -1.5f), new Vector3(-0.5f, 1.1f, 3.3f)),
        (new Vector3(-4f, 3.2f, 0.5f), new Vector3(1f, 0.8f, 7.5f)),
        (new Vector3(0, 4f, -2f), new Vector3(0, 1f, 12f)),
        (new Vector3(4, 8f, 6f), new Vector3(12, 2f, 22f)),
        (new Vector3(-6, 8f, 6f), new Vector3(-14, 2f, 22f)),
    ];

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
                obj.Transform.Position = new Vector3(x + width / 2 - (min.X + max.X) / 2, entry.Category == Models.Pickups ? 1f : 0f, z);
                x += width + 0.8f;
                rowDepth = MathF.Max(rowDepth, max.Z - min.Z);
                row.Add((obj, width));
            }
            foreach (var (obj, _) in row) obj.Transform.Position -= new Vector3(x / 2, 0, 0);
            z += rowDepth + 2f;
        }
        var (eye, target) = Views[Math.Clamp(View, 0, Views.Length - 1)];
        TownEnvironment.CreateCamera(scene, eye, target);
    }
}
