using System.Numerics;

namespace Capra.Game.Content.Levels;

/// <summary>An axis-aligned rectangle on the ground (X east, Z south), in metres.</summary>
public readonly record struct Area(float MinX, float MinZ, float MaxX, float MaxZ)
{
    public static Area Around(float x, float z, float width, float depth) =>
        new(x - width / 2, z - depth / 2, x + width / 2, z + depth / 2);

    public float Width => MaxX - MinX;
    public float Depth => MaxZ - MinZ;
    public Vector3 Center => new((MinX + MaxX) / 2, 0, (MinZ + MaxZ) / 2);

    /// <summary>The point at fractions (u, v) across the area, from its north-west corner.</summary>
    public Vector3 At(float u, float v) => new(MinX + u * Width, 0, MinZ + v * Depth);

    public bool Contains(Vector3 p, float margin = 0) =>
        p.X >= MinX - margin && p.X <= MaxX + margin && p.Z >= MinZ - margin && p.Z <= MaxZ + margin;

    public Area Inset(float by) => new(MinX + by, MinZ + by, MaxX - by, MaxZ - by);

    public bool Overlaps(Area other) => MinX < other.MaxX && other.MinX < MaxX && MinZ < other.MaxZ && other.MinZ < MaxZ;

    /// <summary>The corners in walking order, clockwise seen from above, starting north-west.</summary>
    public Vector3[] Loop() => [new(MinX, 0, MinZ), new(MaxX, 0, MinZ), new(MaxX, 0, MaxZ), new(MinX, 0, MaxZ)];

    public override string ToString() => $"[{MinX:0.#}..{MaxX:0.#}] x [{MinZ:0.#}..{MaxZ:0.#}]";
}
