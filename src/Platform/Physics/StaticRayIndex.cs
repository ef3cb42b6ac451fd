using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Kartal.Platform.Physics;

/// <summary>
/// The static shapes of a world in a flat grid over x and z, for the short rays that wheels and sensors cast every
/// step. Jitter's tree holds every static shape of the scene, and a ray that starts among the walls of a loop walks
/// many of its branches; the grid hands such a ray the few shapes near it. Shapes that cover much of the grid (the
/// ground's large triangles) are kept apart and tried by every ray. Each shape is still hit by Jitter's own ray test,
/// so a ray finds the same nearest hit as through the tree.
/// </summary>
internal sealed class StaticRayIndex
{
    private const float CellSize = 8f;
    private const int MaxCellsPerAxis = 512;
    private const int LargeShapeCells = 64;

    /// <summary>A ray that crosses more cells than this goes through Jitter's tree instead.</summary>
    public const int MaxRayCells = 48;

    // Bounds are grown by this much, so rounding in a box never turns a grazing hit away.
    internal const float Margin = 0.01f;

    private readonly List<RigidBodyShape> _shapes = [];
    private readonly List<Collider> _owners = [];
    private readonly List<JBoundingBox> _bounds = [];
    private readonly List<int> _large = [];
    private int[] _cellStarts = [0];
    private int[] _cellItems = [];
    private int[] _seen = [];
    private int _stamp;
    private float _minX, _minZ, _cell = CellSize;
    private int _columns, _rows;

    public int Count => _shapes.Count;

    /// <summary>Lays the shapes of <paramref name="entries"/> out anew.</summary>
    public void Build(List<PhysicsBodyEntry> entries)
    {
        _shapes.Clear();
        _owners.Clear();
        _bounds.Clear();
        _large.Clear();
        foreach (var entry in entries)
        {
            foreach (var part in entry.Parts)
            {
                var (shape, owner) = (part.Shape, part.Owner);
                var box = shape.WorldBoundingBox;
                box.Min -= new JVector(Margin);
                box.Max += new JVector(Margin);
                _shapes.Add(shape);
                _owners.Add(owner);
                _bounds.Add(box);
            }
        }
        _seen = new int[_shapes.Count];
        _stamp = 0;

        // The grid covers the shapes that are not large; large ones are those over many cells at the plain cell size.
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        var small = new List<int>(_shapes.Count);
        for (int i = 0; i < _bounds.Count; i++)
        {
            var b = _bounds[i];
            long cells = (long)(MathF.Floor((b.Max.X - b.Min.X) / CellSize) + 1) * (long)(MathF.Floor((b.Max.Z - b.Min.Z) / CellSize) + 1);
            if (cells > LargeShapeCells || !float.IsFinite(b.Min.X + b.Max.X + b.Min.Z + b.Max.Z))
            {
                _large.Add(i);
                continue;
            }
            small.Add(i);
            minX = MathF.Min(minX, b.Min.X);
            minZ = MathF.Min(minZ, b.Min.Z);
            maxX = MathF.Max(maxX, b.Max.X);
            maxZ = MathF.Max(maxZ, b.Max.Z);
        }
        if (small.Count == 0)
        {
            _columns = _rows = 0;
            _cellStarts = [0];
            _cellItems = [];
            return;
        }
        _cell = MathF.Max(CellSize, MathF.Max(maxX - minX, maxZ - minZ) / MaxCellsPerAxis);
        _minX = minX;
        _minZ = minZ;
        _columns = Math.Min(MaxCellsPerAxis, (int)((maxX - minX) / _cell) + 1);
        _rows = Math.Min(MaxCellsPerAxis, (int)((maxZ - minZ) / _cell) + 1);

        // Two passes: count each cell's shapes, then place them; a cell lists its shapes in the order they were added.
        var starts = new int[_columns * _rows + 1];
        foreach (int i in small)
        {
            CellRange(_bounds[i], out int x0, out int z0, out int x1, out int z1);
            for (int z = z0; z <= z1; z++)
            {
                for (int x = x0; x <= x1; x++) starts[z * _columns + x + 1]++;
            }
        }
        for (int c = 1; c < starts.Length; c++) starts[c] += starts[c - 1];
        var items = new int[starts[^1]];
        var fill = (int[])starts.Clone();
        foreach (int i in small)
        {
            CellRange(_bounds[i], out int x0, out int z0, out int x1, out int z1);
            for (int z = z0; z <= z1; z++)
            {
                for (int x = x0; x <= x1; x++) items[fill[z * _columns + x]++] = i;
            }
        }
        _cellStarts = starts;
        _cellItems = items;
    }

    /// <summary>Whether a ray from <paramref name="origin"/> along the unit <paramref name="direction"/> is short enough for the grid.</summary>
    public bool Takes(in JVector origin, in JVector direction, float distance)
    {
        if (_columns == 0) return true;
        var end = origin + direction * distance;
        long across = (long)(MathF.Abs(end.X - origin.X) / _cell + 2) * (long)(MathF.Abs(end.Z - origin.Z) / _cell + 2);
        return across <= MaxRayCells;
    }

    /// <summary>
    /// Tries every shape near the ray (triggers only when <paramref name="hitTriggers"/>); a hit nearer than
    /// <paramref name="nearest"/> replaces the one found so far.
    /// </summary>
    public void RayCast(in RayProbe probe, in JVector origin, in JVector direction, bool hitTriggers, ref float nearest, ref Collider? found, ref JVector normal)
    {
        for (int k = 0; k < _large.Count; k++) Try(_large[k], probe, origin, direction, hitTriggers, ref nearest, ref found, ref normal);
        if (_columns == 0) return;

        var end = origin + direction * nearest;
        var segment = new JBoundingBox(JVector.Min(origin, end), JVector.Max(origin, end));
        CellRange(segment, out int x0, out int z0, out int x1, out int z1);
        if (x0 > x1 || z0 > z1) return;
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_seen);
            _stamp = 1;
        }
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                int cell = z * _columns + x;
                for (int k = _cellStarts[cell]; k < _cellStarts[cell + 1]; k++)
                {
                    int i = _cellItems[k];
                    if (_seen[i] == _stamp) continue;
                    _seen[i] = _stamp;
                    Try(i, probe, origin, direction, hitTriggers, ref nearest, ref found, ref normal);
                }
            }
        }
    }

    private void Try(int i, in RayProbe probe, in JVector origin, in JVector direction, bool hitTriggers, ref float nearest, ref Collider? found, ref JVector normal)
    {
        if (!probe.Crosses(_bounds[i], nearest) || (!hitTriggers && _owners[i].IsTrigger)) return;
        PhysicsWorld.TryShape(_shapes[i], _owners[i], origin, direction, ref nearest, ref found, ref normal);
    }

    // Cells overlapped by a box, clamped to the grid; an empty range (x0 > x1) when the box misses the grid.
    private void CellRange(in JBoundingBox box, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = Math.Max(0, (int)MathF.Floor((box.Min.X - _minX) / _cell));
        z0 = Math.Max(0, (int)MathF.Floor((box.Min.Z - _minZ) / _cell));
        x1 = Math.Min(_columns - 1, (int)MathF.Floor((box.Max.X - _minX) / _cell));
        z1 = Math.Min(_rows - 1, (int)MathF.Floor((box.Max.Z - _minZ) / _cell));
    }

    /// <summary>Whether the ray meets <paramref name="box"/> between its origin and <paramref name="distance"/>.</summary>
    internal static bool Crosses(in JBoundingBox box, in JVector origin, in JVector direction, float distance) =>
        new RayProbe(origin, direction).Crosses(box, distance);
}

/// <summary>
/// A ray made ready for many box tests: the inverse of each part of its direction is worked out once per ray
/// rather than once per box and axis.
/// </summary>
internal readonly struct RayProbe
{
    private readonly JVector _origin;
    private readonly JVector _direction;
    private readonly JVector _inverse;

    public RayProbe(in JVector origin, in JVector direction)
    {
        _origin = origin;
        _direction = direction;
        _inverse = new JVector(1f / direction.X, 1f / direction.Y, 1f / direction.Z);
    }

    /// <summary>Whether the ray meets <paramref name="box"/> between its origin and <paramref name="distance"/>.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public bool Crosses(in JBoundingBox box, float distance)
    {
        float enter = 0f, exit = distance;
        return Slab(box.Min.X, box.Max.X, _origin.X, _direction.X, _inverse.X, ref enter, ref exit)
            && Slab(box.Min.Y, box.Max.Y, _origin.Y, _direction.Y, _inverse.Y, ref enter, ref exit)
            && Slab(box.Min.Z, box.Max.Z, _origin.Z, _direction.Z, _inverse.Z, ref enter, ref exit);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static bool Slab(float min, float max, float origin, float direction, float inverse, ref float enter, ref float exit)
    {
        if (MathF.Abs(direction) < 1e-12f) return origin >= min && origin <= max;
        float t0 = (min - origin) * inverse, t1 = (max - origin) * inverse;
        if (t0 > t1) (t0, t1) = (t1, t0);
        if (t0 > enter) enter = t0;
        if (t1 < exit) exit = t1;
        return enter <= exit;
    }
}
