namespace Pitchwing.Engine;

/// <summary>
/// One preferences key with its type and, for keys the game creates, the value it is created
/// with. Reads and writes go to the running game's store.
/// </summary>
public abstract class Pref
{
    private protected Pref(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        Key = key;
    }

    public string Key { get; }

    public abstract PreferenceKind Kind { get; }

    /// <summary>False for keys that are only ever written, never created with a default.</summary>
    public abstract bool HasCreatedValue { get; }

    public bool Has => Preferences.HasKey(Key);

    /// <summary>
    /// Writes the created value when the key is absent; an existing value (for example one the
    /// remote configuration wrote) is left alone. True when it wrote.
    /// </summary>
    public bool Create()
    {
        if (!HasCreatedValue)
        {
            Log.Error($"preferences: '{Key}' has no created value; nothing written");
            return false;
        }

        if (Has) return false;
        WriteCreated();
        return true;
    }

    private protected abstract void WriteCreated();

    public override string ToString() => Key;
}

public sealed class IntPref(string key, int? created = null) : Pref(key)
{
    public int? Created { get; } = created;
    public override PreferenceKind Kind => PreferenceKind.Int;
    public override bool HasCreatedValue => Created.HasValue;

    /// <summary>The value, or 0 when absent.</summary>
    public int Get() => Preferences.GetInt(Key);
    public void Set(int value) => Preferences.SetInt(Key, value);
    private protected override void WriteCreated() => Set(Created!.Value);
}

public sealed class FloatPref(string key, float? created = null) : Pref(key)
{
    public float? Created { get; } = created;
    public override PreferenceKind Kind => PreferenceKind.Float;
    public override bool HasCreatedValue => Created.HasValue;

    /// <summary>The value, or 0 when absent.</summary>
    public float Get() => Preferences.GetFloat(Key);
    public void Set(float value) => Preferences.SetFloat(Key, value);
    private protected override void WriteCreated() => Set(Created!.Value);
}

public sealed class StringPref(string key, string? created = null) : Pref(key)
{
    public string? Created { get; } = created;
    public override PreferenceKind Kind => PreferenceKind.String;
    public override bool HasCreatedValue => Created is not null;

    /// <summary>The value, or "" when absent.</summary>
    public string Get() => Preferences.GetString(Key);
    public void Set(string value) => Preferences.SetString(Key, value);
    private protected override void WriteCreated() => Set(Created!);
}
