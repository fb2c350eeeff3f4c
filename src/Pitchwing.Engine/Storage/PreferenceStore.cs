namespace Pitchwing.Engine;

/// <summary>Persistent typed key-value store (placeholder until the file-backed store lands).</summary>
public sealed class PreferenceStore
{
    public void SaveIfDirty() { }
}
