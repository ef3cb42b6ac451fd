namespace Kartal.Desktop.Rendering;

/// <summary>Cuts a triangle list into parts of at most a given number of vertices, keeping whole triangles.</summary>
internal static class MeshSplitter
{
    /// <summary>
    /// Each part: the source vertex of each of its vertices, and its triangles indexed into those. A mesh that fits
    /// comes back whole, as it is.
    /// </summary>
    public static List<(int[] Vertices, int[] Indices)> Split(int vertexCount, int[] indices, int maxVertices)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxVertices, 3);
        if (vertexCount <= maxVertices) return [(Enumerable.Range(0, vertexCount).ToArray(), indices)];

        var parts = new List<(int[], int[])>();
        var map = new Dictionary<int, int>();
        var order = new List<int>();
        var local = new List<int>();
        for (int t = 0; t < indices.Length; t += 3)
        {
            int fresh = 0;
            for (int k = 0; k < 3; k++)
            {
                if (!map.ContainsKey(indices[t + k])) fresh++;
            }
            if (order.Count + fresh > maxVertices) Flush();
            for (int k = 0; k < 3; k++)
            {
                int source = indices[t + k];
                if (!map.TryGetValue(source, out int target))
                {
                    target = order.Count;
                    map[source] = target;
                    order.Add(source);
                }
                local.Add(target);
            }
        }
        Flush();
        return parts;

        void Flush()
        {
            if (local.Count == 0) return;
            parts.Add(([.. order], [.. local]));
            map.Clear();
            order.Clear();
            local.Clear();
        }
    }
}
