using Pitchwing.Engine;
using Pitchwing.Match;

namespace Pitchwing.Services.Outreach;

/// <summary>One remote switch: the preference it is copied into, its log line and the values the game can use.</summary>
public sealed record RemoteValue(IntPref Pref, string LogPrefix, int Min, int Max)
{
    public string Key => Pref.Key;

    public bool Accepts(int value) => value >= Min && value <= Max;
}

/// <summary>
/// The remote switches in the order they are copied. The ranges keep a bad server value from
/// breaking a reader: no game without a life, no launch screen waiting for minutes.
/// </summary>
public static class RemoteValues
{
    public static readonly RemoteValue LaunchAdStatus = new(PrefKeys.LaunchAdStatusInRemoteConfig, "launchad value = ", 0, 2);
    public static readonly RemoteValue LaunchAdTimeout = new(PrefKeys.LaunchAdTimeoutInRemoteConfig, "timeout value = ", 0, 60);
    public static readonly RemoteValue AppOpenAd = new(PrefKeys.AppOpenAd, "appOpenValue = ", 0, 1);
    public static readonly RemoteValue NoOfLives = new(PrefKeys.NoOfLives, "noOfLives = ", 1, 3);
    public static readonly RemoteValue RateUsPanelMode = new(PrefKeys.RateusPanelMode, "rateus_panel_mode = ", 0, 2);

    public static readonly IReadOnlyList<RemoteValue> All = [LaunchAdStatus, LaunchAdTimeout, AppOpenAd, NoOfLives, RateUsPanelMode];
}
