using System.Numerics;
using Engine;

/// <summary>
/// An editor guide: a wire cube of edge <see cref="size"/> around the object's world position, in
/// <see cref="color"/>. It draws only in the editor, from a camera's after-render callback that calls
/// <see cref="DrawGuides"/>; a built game never shows it.
/// </summary>
public sealed class CubeClass : Behaviour
{
    [Field] public float size { get; set; } = 5f;

    [Field] public Color color { get; set; } = Color.Blue;

    /// <summary>Draws the cube as 12 segments when running in the editor; nothing otherwise.</summary>
    public void DrawGuides()
    {
        if (!Application.IsEditor || !Lines.IsDrawing) return;
        Lines.SetColor(color);
        foreach (Vector3 v in WireCube(Transform.Position, size)) Lines.Vertex(v);
    }

    /// <summary>The 12 edges of a cube as 24 vertices, two per edge.</summary>
    public static Vector3[] WireCube(Vector3 centre, float edge)
    {
        float h = edge * 0.5f;
        var corners = new Vector3[8];
        for (int i = 0; i < 8; i++)
            corners[i] = centre + new Vector3((i & 1) == 0 ? -h : h, (i & 2) == 0 ? -h : h, (i & 4) == 0 ? -h : h);
        var edges = new Vector3[24];
        int n = 0;
        for (int i = 0; i < 8; i++)
            for (int bit = 1; bit < 8; bit <<= 1)
                if ((i & bit) == 0)
                {
                    edges[n++] = corners[i];
                    edges[n++] = corners[i | bit];
                }
        return edges;
    }
}
