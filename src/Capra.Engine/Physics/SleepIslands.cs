namespace Capra.Physics;

/// <summary>
/// Groups of bodies that fell asleep together and wake together. The members of every group are
/// chained, in the order they fell asleep, through one shared pool of links, so that islands of
/// any size forming and waking again allocate nothing once the pool is as large as the crowd.
/// </summary>
internal sealed class SleepIslands
{
    private const int None = -1;

    // Per island: its first and last link.
    private int[] first = new int[16], last = new int[16];
    private int islandCount;
    private readonly Stack<int> free = new();

    // Links: a member and the next link of its island.
    private RigidBody?[] member = new RigidBody?[64];
    private int[] next = new int[64];
    private int linkCount;
    private int freeLink = None;

    public int Create()
    {
        int island;
        if (free.Count > 0) island = free.Pop();
        else
        {
            island = islandCount++;
            if (island == first.Length)
            {
                Array.Resize(ref first, island * 2);
                Array.Resize(ref last, island * 2);
            }
        }
        first[island] = last[island] = None;
        return island;
    }

    public void Add(int island, RigidBody body)
    {
        int link;
        if (freeLink != None)
        {
            link = freeLink;
            freeLink = next[link];
        }
        else
        {
            link = linkCount++;
            if (link == member.Length)
            {
                Array.Resize(ref member, link * 2);
                Array.Resize(ref next, link * 2);
            }
        }
        member[link] = body;
        next[link] = None;
        if (last[island] == None) first[island] = link;
        else next[last[island]] = link;
        last[island] = link;
    }

    /// <summary>The island's first link (<see cref="None"/> when it has no members); walk on with <see cref="Next"/>.</summary>
    public int First(int island) => first[island];

    public int Next(int link) => next[link];

    public RigidBody Member(int link) => member[link]!;

    public void Release(int island)
    {
        for (int link = first[island]; link != None;)
        {
            int following = next[link];
            member[link] = null;
            next[link] = freeLink;
            freeLink = link;
            link = following;
        }
        first[island] = last[island] = None;
        free.Push(island);
    }

    public void Clear()
    {
        free.Clear();
        for (int i = 0; i < islandCount; i++) free.Push(i);
        Array.Clear(member, 0, linkCount);
        linkCount = 0;
        freeLink = None;
    }
}
