using System.Numerics;
using Capra.Rendering;
using Capra.UI;

namespace Capra.Game.Content;

/// <summary>
/// The gallery's 3D page: the models of one category of the catalogue on turntables in a grid on
/// a lawn, the camera framing them, and a name label under each that follows it on the screen.
/// </summary>
public sealed class GalleryModels : Behaviour
{
    private const int Columns = 6;
    private const float Gap = 1.2f;

    /// <summary>Where the models stand; switched on with the page.</summary>
    public SceneObject? Stage;

    /// <summary>The element that holds the labels.</summary>
    public RectTransform? Labels;

    public Camera? Camera;

    public string Category { get; private set; } = "";

    private readonly List<SceneObject> shown = new();

    /// <summary>Puts the models of <paramref name="category"/> on the stage in place of the others.</summary>
    public int Show(string category)
    {
        if (Stage is null || Labels is null) return 0;
        Clear();
        Category = category;
        var entries = Models.All.Where(e => e.Category == category).ToList();
        var models = new List<(SceneObject Obj, Vector3 Size, Vector3 Centre, string Name)>();
        foreach (var entry in entries)
        {
            var obj = SceneObject.Instantiate(entry.Template, Vector3.Zero, Quaternion.Identity, Stage.Transform);
            var (min, max) = ModelParts.MeasureBounds(obj);
            models.Add((obj, max - min, (min + max) / 2, entry.Name));
        }
        if (models.Count == 0) return 0;

        // A grid of equal cells, as wide as the widest model, rows going away from the camera.
        float cell = models.Max(m => MathF.Max(m.Size.X, m.Size.Z)) + Gap;
        int columns = Math.Min(Columns, models.Count);
        int rows = (models.Count + columns - 1) / columns;
        for (int i = 0; i < models.Count; i++)
        {
            var (obj, size, centre, name) = models[i];
            int column = i % columns, row = i / columns;
            // The camera looks along +Z, so world +X is on the screen's left: count columns from the right.
            var spot = new Vector3(((columns - 1) / 2f - column) * cell, 0, row * cell);
            // The model turns about its own middle, set on the spot (pickups float a little).
            var turntable = new SceneObject(name, Stage.Transform);
            turntable.Transform.LocalPosition = spot + new Vector3(0, category == Models.Pickups ? 0.6f : 0, 0);
            obj.Transform.SetParent(turntable.Transform, keepWorldPose: false);
            obj.Transform.LocalPosition = new Vector3(-centre.X, 0, -centre.Z);
            turntable.AddComponent<Turntable>().DegreesPerSecond = 25f + 4f * (i % 3);
            shown.Add(turntable);
            AddLabel(name, spot + new Vector3(0, 0, -cell * 0.45f));
        }
        Frame(columns * cell, rows * cell, cell, models.Max(m => m.Size.Y));
        return models.Count;
    }

    private void AddLabel(string name, Vector3 position)
    {
        var label = UiFactory.Label(Labels!, "Label " + name, name, 26, Color.White, TextAlignment.Top)
            .Place(Anchor.TopLeft, Vector2.Zero, new Vector2(260, 36), new Vector2(0.5f, 0));
        label.Wrap = false;
        label.ShadowColor = new Color(0, 0, 0, 0.7f);
        var anchor = label.AddComponent<WorldAnchor>();
        anchor.Offset = position;
        anchor.ScreenOffset = new Vector2(0, 8);
        shown.Add(label.SceneObject);
    }

    /// <summary>
    /// Places the camera in front of the grid, looking a little down, at the nearest distance from
    /// which every corner of the grid's box (and so every turning model and its label) lies in the
    /// part of the screen that the header and the category bar leave free.
    /// </summary>
    private void Frame(float width, float depth, float cell, float height)
    {
        if (Camera is null) return;
        var screen = Engine.Current.Ui.ScreenSize;
        // Cells are centred on their spots: the grid runs from half a cell before the first row.
        var target = new Vector3(0, height * 0.4f, (depth - cell) / 2);
        var direction = Vector3.Normalize(new Vector3(0, 0.36f, -1));
        var corners = new List<Vector3>();
        foreach (float x in new[] { -width / 2, width / 2 })
            foreach (float y in new[] { 0f, height })
                foreach (float z in new[] { -cell / 2, depth - cell / 2 })
                    corners.Add(new Vector3(x, y, z));
        // Free area in screen fractions: below the header and hint, above the category bar.
        var free = new Rect(0.03f * screen.X, 0.17f * screen.Y, 0.94f * screen.X, 0.6f * screen.Y);
        float near = 1f, far = 1000f;
        for (int i = 0; i < 40; i++)
        {
            float distance = (near + far) / 2;
            Camera.Transform.Position = target + direction * distance;
            Camera.Transform.LookAt(target);
            bool fits = corners.All(c => WorldAnchor.Project(Camera, c, screen) is { } p && free.Contains(p));
            if (fits) far = distance;
            else near = distance;
        }
        Camera.Transform.Position = target + direction * far;
        Camera.Transform.LookAt(target);
    }

    private void Clear()
    {
        foreach (var obj in shown)
            if (obj.IsAlive) SceneObject.Destroy(obj);
        shown.Clear();
    }
}
