using Pitchwing.Platform;

namespace Pitchwing.Match;

/// <summary>The game mode last chosen, kept in this installation's settings for the next match and launch.</summary>
public static class ModeMemory
{
    public const string SettingKey = "GameMode";

    /// <summary>The remembered mode, or Easy when none or an unknown one is kept.</summary>
    public static string Load()
    {
        string? mode = PlatformServices.Settings.Get(SettingKey);
        return mode is not null && PrefKeys.TryGetHighScore(mode, out _) ? mode : PrefKeys.Easy.Key;
    }

    public static void Remember(string mode)
    {
        if (PrefKeys.TryGetHighScore(mode, out _)) PlatformServices.Settings.Set(SettingKey, mode);
    }
}
