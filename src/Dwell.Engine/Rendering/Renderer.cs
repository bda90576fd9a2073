namespace Dwell.Engine;

/// <summary>
/// Draws a mesh with a material. Reading <see cref="Material"/> gives the renderer its own copy (made once);
/// <see cref="SharedMaterial"/> is the one shared with other renderers.
/// </summary>
public sealed class MeshRenderer : Component
{
    public const string DefaultSortingLayer = "Default";

    /// <summary>The layer drawn after everything else, without depth test, so the gaze mark is never hidden.</summary>
    public const string ReticleSortingLayer = "Reticle";

    private Material? _shared;

    // A copied renderer shares the material until it asks for its own, like any other renderer.
    [NonSerialized]
    private bool _ownsMaterial;

    public bool Enabled { get; set; } = true;

    /// <summary>Enabled and on an active object: what the host draws.</summary>
    public bool IsVisible => Enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    public Material? SharedMaterial
    {
        get => _shared;
        set
        {
            _shared = value;
            _ownsMaterial = false;
        }
    }

    /// <summary>This renderer's own material: the shared one is copied on first access.</summary>
    public Material? Material
    {
        get
        {
            if (_shared is not null && !_ownsMaterial)
            {
                _shared = new Material(_shared);
                _ownsMaterial = true;
            }

            return _shared;
        }
        set
        {
            _shared = value;
            _ownsMaterial = value is not null;
        }
    }

    public string SortingLayerName { get; set; } = DefaultSortingLayer;

    /// <summary>Order within the sorting layer; higher draws later.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Whether the mesh casts the main light's shadow (a room's floor, walls and ceiling usually do not).</summary>
    public bool CastShadows { get; set; } = true;

    /// <summary>Whether the reticle layer rules apply: drawn last, on top of the scene.</summary>
    public bool IsOnTop => string.Equals(SortingLayerName, ReticleSortingLayer, StringComparison.Ordinal);
}

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? _mesh;

    [NonSerialized]
    private bool _ownsMesh;

    public Mesh? SharedMesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            _ownsMesh = false;
        }
    }

    /// <summary>This filter's own mesh: a shared one is copied on first access so changes stay local.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (_mesh is not null && !_ownsMesh)
            {
                _mesh = _mesh.Copy();
                _ownsMesh = true;
            }

            return _mesh;
        }
        set
        {
            _mesh = value;
            _ownsMesh = value is not null;
        }
    }
}
