namespace Pitchwing.Engine;

/// <summary>
/// Asks the renderer to draw the mesh renderers under this object that share one opaque material
/// as a single draw, each part still following its own node (a player's body parts on their
/// bones). Parts stay ordinary renderers: bounds, culling tests and the game see no difference,
/// and a renderer that cannot merge, or a material turned see-through, draws them one by one.
/// </summary>
public sealed class MergedDraw : Component
{
    private List<MeshRenderer> _parts = [];

    /// <summary>The material the parts share; parts drawn with another are left to themselves.</summary>
    public Material? Material { get; private set; }

    public IReadOnlyList<MeshRenderer> Parts => _parts;

    /// <summary>Moves on whenever the set of parts changes, so a merged copy is rebuilt.</summary>
    public int Version { get; private set; }

    /// <summary>What the renderer keeps for this group (its uploaded mesh); no one else touches it.</summary>
    public object? DrawState { get; set; }

    /// <summary>Takes in every mesh renderer under this object (inactive ones too) whose shared material is <paramref name="material"/>.</summary>
    public void Gather(Material material)
    {
        ArgumentNullException.ThrowIfNull(material);
        Release();
        Material = material;
        var found = new List<MeshRenderer>();
        SceneObject.GetComponentsInChildren(found, includeInactive: true);
        foreach (var part in found)
        {
            if (!ReferenceEquals(part.SharedMaterial, material)) continue;
            part.MergedInto = this;
            part.MergedIndex = _parts.Count;
            _parts.Add(part);
        }

        Version++;
    }

    /// <summary>Whether <paramref name="part"/> is drawn by this group rather than on its own.</summary>
    public bool Draws(MeshRenderer part) =>
        (uint)part.MergedIndex < (uint)_parts.Count && ReferenceEquals(_parts[part.MergedIndex], part) && ReferenceEquals(part.SharedMaterial, Material);

    protected internal override void OnCloned(Component original)
    {
        // The copy's parts are the copied renderers under the copy, not the original's.
        _parts = [];
        DrawState = null;
        if (Material is { } material) Gather(material);
    }

    protected internal override void OnDestroy() => Release();

    private void Release()
    {
        foreach (var part in _parts)
        {
            if (ReferenceEquals(part.MergedInto, this)) part.MergedInto = null;
        }

        _parts.Clear();
        Version++;
    }
}
