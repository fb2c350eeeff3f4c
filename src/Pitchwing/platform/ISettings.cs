using System.Globalization;

namespace Pitchwing.Platform;

/// <summary>
/// Options of this installation that are not game progress (volumes, the last game mode, hints
/// already seen): a small map of named text values, kept apart from the preferences.
/// </summary>
public interface ISettings
{
    string? Get(string key);

    void Set(string key, string value);
}

/// <summary>Settings that live as long as the run; the stand-in when a host keeps no file.</summary>
public sealed class MemorySettings : ISettings
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    public string? Get(string key) => _values.GetValueOrDefault(key);

    public void Set(string key, string value) => _values[key] = value;
}

public static class SettingsExtensions
{
    public static float GetFloat(this ISettings settings, string key, float fallback) =>
        float.TryParse(settings.Get(key), NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) ? v : fallback;

    public static void SetFloat(this ISettings settings, string key, float value) =>
        settings.Set(key, value.ToString("R", CultureInfo.InvariantCulture));

    public static int GetInt(this ISettings settings, string key, int fallback) =>
        int.TryParse(settings.Get(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : fallback;

    public static void SetInt(this ISettings settings, string key, int value) =>
        settings.Set(key, value.ToString(CultureInfo.InvariantCulture));

    public static bool GetBool(this ISettings settings, string key, bool fallback) =>
        settings.Get(key) switch { "true" => true, "false" => false, _ => fallback };

    public static void SetBool(this ISettings settings, string key, bool value) => settings.Set(key, value ? "true" : "false");
}
