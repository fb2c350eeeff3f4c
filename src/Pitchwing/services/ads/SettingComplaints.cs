using Pitchwing.Engine;

namespace Pitchwing.Services.Ads;

/// <summary>
/// Says once, for each setting and value, that a value from the settings file was not taken as
/// written: settings are read again for every ad, and the log should not repeat itself.
/// </summary>
public sealed class SettingComplaints
{
    private const int Shown = 60;
    private readonly HashSet<(string Key, string Value)> _said = [];

    /// <summary>Logs that <paramref name="key"/> = <paramref name="value"/> was refused and what is used <paramref name="instead"/>, unless it was said already.</summary>
    public void Reject(string key, string value, string instead)
    {
        lock (_said)
        {
            if (!_said.Add((key, value))) return;
        }

        string shown = value.Length > Shown ? value[..Shown] + $"… ({value.Length} characters)" : value;
        Log.Warning($"settings: {key} = '{shown}' {instead}");
    }
}
