using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Triangle mesh data: positions, normals, texture coordinates, optional vertex colours and indices.
/// Front faces wind CLOCKWISE seen from the front in our left-handed space (Y up, Z forward); the
/// outward normal of triangle (a, b, c) is then Vector3.Cross(b - a, c - a).
/// The getters hand out the stored arrays without copying. Assign an array (even the same one after
/// editing it in place) to bump <see cref="version"/>, which tells the host to upload the mesh again.
/// Assigning vertices recalculates the bounds.
/// </summary>
public class Mesh : Object
{
    Vector3[] verticesField = Array.Empty<Vector3>();
    Vector3[] normalsField = Array.Empty<Vector3>();
    Vector2[] uvField = Array.Empty<Vector2>();
    Color[]? colorsField;
    int[] trianglesField = Array.Empty<int>();
    Bounds boundsField;
    int maxIndex = -1;
    int versionField;

    public Mesh() => name = "Mesh";

    public Mesh(string name) => this.name = name;

    /// <summary>Bumped by every change of the data.</summary>
    public int version => versionField;

    public int vertexCount => verticesField.Length;

    public Vector3[] vertices
    {
        get => verticesField;
        set
        {
            verticesField = value ?? Array.Empty<Vector3>();
            if (maxIndex >= verticesField.Length)
            {
                Debug.LogError($"Mesh '{name}': the new vertices ({verticesField.Length}) are fewer than the triangles use; the triangles were cleared. Call Clear() before rebuilding a mesh.");
                trianglesField = Array.Empty<int>();
                maxIndex = -1;
            }
            DropMismatched();
            RecalculateBoundsQuiet();
            versionField++;
        }
    }

    /// <summary>One per vertex, or empty.</summary>
    public Vector3[] normals
    {
        get => normalsField;
        set
        {
            if (!MatchesVertexCount(value?.Length ?? 0, "normals")) return;
            normalsField = value ?? Array.Empty<Vector3>();
            versionField++;
        }
    }

    /// <summary>One per vertex, or empty.</summary>
    public Vector2[] uv
    {
        get => uvField;
        set
        {
            if (!MatchesVertexCount(value?.Length ?? 0, "uv")) return;
            uvField = value ?? Array.Empty<Vector2>();
            versionField++;
        }
    }

    /// <summary>One per vertex, or null for none (the material colour alone).</summary>
    public Color[]? colors
    {
        get => colorsField;
        set
        {
            if (!MatchesVertexCount(value?.Length ?? 0, "colors")) return;
            colorsField = value == null || value.Length == 0 ? null : value;
            versionField++;
        }
    }

    /// <summary>Three vertex indices per triangle, clockwise seen from the front.</summary>
    public int[] triangles
    {
        get => trianglesField;
        set
        {
            value ??= Array.Empty<int>();
            if (value.Length % 3 != 0)
            {
                Debug.LogError($"Mesh '{name}': {value.Length} triangle indices is not a multiple of 3; the triangles were left unchanged.");
                return;
            }
            int max = -1;
            for (int i = 0; i < value.Length; i++)
            {
                int index = value[i];
                if (index < 0 || index >= verticesField.Length)
                {
                    Debug.LogError($"Mesh '{name}': triangle index {index} is outside the {verticesField.Length} vertices; the triangles were left unchanged.");
                    return;
                }
                if (index > max) max = index;
            }
            trianglesField = value;
            maxIndex = max;
            versionField++;
        }
    }

    /// <summary>The local-space box around the vertices.</summary>
    public Bounds bounds
    {
        get => boundsField;
        set { boundsField = value; versionField++; }
    }

    /// <summary>Empties the mesh, ready to be filled again.</summary>
    public void Clear()
    {
        verticesField = Array.Empty<Vector3>();
        normalsField = Array.Empty<Vector3>();
        uvField = Array.Empty<Vector2>();
        colorsField = null;
        trianglesField = Array.Empty<int>();
        maxIndex = -1;
        boundsField = default;
        versionField++;
    }

    public void RecalculateBounds()
    {
        RecalculateBoundsQuiet();
        versionField++;
    }

    /// <summary>
    /// Normals from the triangles: each vertex gets the area-weighted sum of the face normals of the
    /// triangles that use it, so a flat-shaded mesh (hard edges split into their own vertices) gets
    /// exact face normals.
    /// </summary>
    public void RecalculateNormals()
    {
        var verts = verticesField;
        var result = new Vector3[verts.Length];
        var tris = trianglesField;
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            int a = tris[i], b = tris[i + 1], c = tris[i + 2];
            Vector3 n = Vector3.Cross(verts[b] - verts[a], verts[c] - verts[a]);
            result[a] += n;
            result[b] += n;
            result[c] += n;
        }
        for (int i = 0; i < result.Length; i++) result[i] = result[i].normalized;
        normalsField = result;
        versionField++;
    }

    /// <summary>An independent copy of the data (for per-object edits of a shared mesh).</summary>
    internal Mesh Copy(string copyName)
    {
        var copy = new Mesh(copyName)
        {
            verticesField = (Vector3[])verticesField.Clone(),
            normalsField = (Vector3[])normalsField.Clone(),
            uvField = (Vector2[])uvField.Clone(),
            colorsField = colorsField == null ? null : (Color[])colorsField.Clone(),
            trianglesField = (int[])trianglesField.Clone(),
            boundsField = boundsField,
            maxIndex = maxIndex,
        };
        return copy;
    }

    /// <summary>Sets everything at once from builders that already checked the data.</summary>
    internal void SetTrusted(Vector3[] verts, Vector3[] norms, Vector2[] uvs, int[] tris)
    {
        verticesField = verts;
        normalsField = norms;
        uvField = uvs;
        colorsField = null;
        trianglesField = tris;
        maxIndex = verts.Length - 1;
        RecalculateBoundsQuiet();
        versionField++;
    }

    bool MatchesVertexCount(int length, string what)
    {
        if (length == 0 || length == verticesField.Length) return true;
        Debug.LogError($"Mesh '{name}': {length} {what} for {verticesField.Length} vertices; {what} were left unchanged. Set the vertices first.");
        return false;
    }

    /// <summary>Per-vertex arrays that no longer match the vertex count are dropped rather than read out of range.</summary>
    void DropMismatched()
    {
        int n = verticesField.Length;
        if (normalsField.Length != 0 && normalsField.Length != n) normalsField = Array.Empty<Vector3>();
        if (uvField.Length != 0 && uvField.Length != n) uvField = Array.Empty<Vector2>();
        if (colorsField != null && colorsField.Length != n) colorsField = null;
    }

    void RecalculateBoundsQuiet()
    {
        var verts = verticesField;
        if (verts.Length == 0)
        {
            boundsField = default;
            return;
        }
        Vector3 lo = verts[0], hi = verts[0];
        for (int i = 1; i < verts.Length; i++)
        {
            lo = Vector3.Min(lo, verts[i]);
            hi = Vector3.Max(hi, verts[i]);
        }
        boundsField = default;
        boundsField.SetMinMax(lo, hi);
    }
}
