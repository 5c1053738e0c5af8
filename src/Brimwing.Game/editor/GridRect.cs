namespace Brimwing.Game.Editor;

/// <summary>An inclusive rectangle of grid samples: columns X0…X1 (along x), rows Z0…Z1 (along z).</summary>
public readonly record struct GridRect(int X0, int Z0, int X1, int Z1)
{
    public static readonly GridRect Empty = new(0, 0, -1, -1);
    public bool IsEmpty => X1 < X0 || Z1 < Z0;
    public int Width => X1 - X0 + 1;
    public int Height => Z1 - Z0 + 1;

    public GridRect Union(GridRect o) => IsEmpty ? o : o.IsEmpty ? this
        : new GridRect(Math.Min(X0, o.X0), Math.Min(Z0, o.Z0), Math.Max(X1, o.X1), Math.Max(Z1, o.Z1));
}
