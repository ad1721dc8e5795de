using System.Numerics;

namespace Capra;

/// <summary>
/// A named factory for an object tree (what a prefab is elsewhere). The tree is built inactive,
/// so that every field is set before any Awake, and then switched on.
/// </summary>
public sealed class Template
{
    private readonly Action<SceneObject> build;

    public Template(string name, Action<SceneObject> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    public SceneObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null, Scene? scene = null)
    {
        var target = scene ?? parent?.SceneObject.Scene ?? Engine.Current.Scenes.SceneForNewObjects;
        var root = new SceneObject(Name, target, null);
        root.SetActive(false);
        if (parent is not null) root.Transform.SetParent(parent, keepWorldPose: false);
        root.Transform.Position = position;
        root.Transform.Rotation = rotation;
        build(root);
        root.SetActive(true);
        return root;
    }

    public SceneObject Instantiate() => Instantiate(Vector3.Zero, Quaternion.Identity);

    public override string ToString() => Name;
}
