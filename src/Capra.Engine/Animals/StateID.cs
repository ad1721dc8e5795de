namespace Capra.Animals;

/// <summary>
/// Names a state of an animal controller: a display name that other code looks states up by,
/// and the integer that activates it. Shared, immutable values, like a small asset.
/// </summary>
public sealed record StateID
{
    public StateID(string name, int id)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        ID = id;
    }

    public string Name { get; }
    public int ID { get; }

    public static readonly StateID Idle = new("Idle", 0);
    public static readonly StateID Locomotion = new("Locomotion", 1);
    public static readonly StateID Jump = new("Jump", 2);
    public static readonly StateID Fall = new("Fall", 3);

    public override string ToString() => $"{Name} ({ID})";
}
