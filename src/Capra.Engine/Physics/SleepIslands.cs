namespace Capra.Physics;

/// <summary>Groups of bodies that fell asleep together and wake together; pooled, so sleeping allocates nothing once warm.</summary>
internal sealed class SleepIslands
{
    private readonly List<List<RigidBody>> islands = new();
    private readonly Stack<int> free = new();

    public int Create()
    {
        if (free.Count > 0) return free.Pop();
        islands.Add(new List<RigidBody>());
        return islands.Count - 1;
    }

    public List<RigidBody> Members(int island) => islands[island];

    public void Release(int island)
    {
        islands[island].Clear();
        free.Push(island);
    }

    public void Clear()
    {
        free.Clear();
        for (int i = 0; i < islands.Count; i++)
        {
            islands[i].Clear();
            free.Push(i);
        }
    }
}
