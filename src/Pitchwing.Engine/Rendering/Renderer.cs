namespace Pitchwing.Engine;

public enum ShadowMode { None, Blob }

/// <summary>Anything drawn with materials. The desktop renderer reads these; the engine only describes.</summary>
public abstract class Renderer : Component
{
    private Material[] _materials = [];
    private bool _ownsMaterial;

    /// <summary>The shared first material; changing it changes every renderer that shares it.</summary>
    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            _ownsMaterial = false;
            if (value is null) _materials = [];
            else if (_materials.Length == 0) _materials = [value];
            else _materials[0] = value;
        }
    }

    /// <summary>This renderer's own first material: copied from the shared one on first use.</summary>
    public Material? Material
    {
        get
        {
            if (_materials.Length == 0) return null;
            if (!_ownsMaterial)
            {
                _materials[0] = new Material(_materials[0]);
                _ownsMaterial = true;
            }

            return _materials[0];
        }
        set => SharedMaterial = value;
    }

    public Material[] SharedMaterials
    {
        get => _materials;
        set { _materials = value ?? []; _ownsMaterial = false; }
    }

    /// <summary>A soft shadow drawn on the ground under the object.</summary>
    public ShadowMode Shadow { get; set; } = ShadowMode.None;

    /// <summary>Radius of the blob shadow in metres (before the node's scale).</summary>
    public float ShadowRadius { get; set; } = 0.3f;

    /// <summary>Sorting bias for transparent drawing; higher draws later.</summary>
    public int SortingOrder { get; set; }

    public abstract Bounds LocalBounds { get; }

    public Bounds WorldBounds => LocalBounds.Transformed(Node.LocalToWorld);

    protected internal override void OnCloned(Component original)
    {
        _materials = (Material[])_materials.Clone();
        _ownsMaterial = false;
    }
}

/// <summary>Draws a mesh with its node's transform.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh { get; set; }

    public override Bounds LocalBounds => Mesh?.Bounds ?? default;

    /// <summary>The group that may draw this renderer with its siblings (see <see cref="MergedDraw.Draws"/>).</summary>
    public MergedDraw? MergedInto { get; internal set; }

    internal int MergedIndex { get; set; } = -1;
}
