namespace Capra.Animals;

/// <summary>Names a mode (an action over the states, such as an attack): a name and the integer that activates it.</summary>
public sealed record ModeID
{
    public ModeID(string name, int id)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        ID = id;
    }

    public string Name { get; }
    public int ID { get; }

    public static readonly ModeID Attack = new("Attack", 1);

    public override string ToString() => $"{Name} ({ID})";
}
