using System.Numerics;

namespace Spinora.Engine;

/// <summary>Triangle mesh data in local space. The window backend uploads it once per <see cref="version"/>.</summary>
public sealed class Mesh
{
    Vector3[] _vertices = [];
    public string name = "Mesh";
    public Vector3[] normals = [];
    public Vector2[] uv = [];
    /// <summary>Optional per-vertex colours; when empty the renderer's colour is used.</summary>
    public Color[] colors = [];
    public int[] triangles = [];
    /// <summary>Bumped on every change, so the backend knows to upload again.</summary>
    public int version { get; private set; }

    public Vector3[] vertices { get => _vertices; set { _vertices = value; Changed(); } }

    public Vector3 boundsMin { get; private set; }
    public Vector3 boundsMax { get; private set; }

    public void Changed()
    {
        version++;
        if (_vertices.Length == 0) { boundsMin = boundsMax = default; return; }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in _vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        boundsMin = min;
        boundsMax = max;
    }

    /// <summary>Face normals averaged per vertex.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (var i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            var fn = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += fn; n[b] += fn; n[c] += fn;
        }
        for (var i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        normals = n;
        Changed();
    }
}

/// <summary>Draws a mesh with a colour and simple lighting; switched with <see cref="Component.enabled"/>.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? mesh;
    public Color color = Color.white;
    /// <summary>Unlit meshes ignore the light (markers, flat felt prints).</summary>
    public bool unlit;
    /// <summary>What the surface is made of: its fine pattern and how it shines, drawn by the window's lighting.</summary>
    public Surface surface;
    /// <summary>Above 0, the mesh casts a soft round shadow of this world radius straight down on what lies under it
    /// (a few such casters a frame: the ball).</summary>
    public float shadowRadius;
}

/// <summary>Materials made in code: each adds its own grain and highlight to the mesh's colour.</summary>
public enum Surface
{
    /// <summary>Painted: a soft highlight.</summary>
    Plain,
    /// <summary>Cloth: a fine woven grain, no highlight.</summary>
    Felt,
    /// <summary>Varnished wood: grain rings about the object's own up axis and a soft sheen.</summary>
    Wood,
    /// <summary>Polished metal: brushed streaks, a bright tight highlight and a reflected sky.</summary>
    Metal,
    /// <summary>Glossy enamel (the ball): a sharp bright highlight and a rim of light.</summary>
    Gloss,
    /// <summary>Clay chips: a satin highlight and a faint mottle.</summary>
    Clay,
    /// <summary>Leather padding (a rail): a fine pebble and a low sheen.</summary>
    Leather,
}
