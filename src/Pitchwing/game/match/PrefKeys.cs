using System.Diagnostics.CodeAnalysis;
using Pitchwing.Engine;

namespace Pitchwing.Match;

/// <summary>
/// Every key the game keeps in preferences, with its type and the value it is created with.
/// Code names a key only through this table, so a key string is spelled exactly once.
/// </summary>
public static class PrefKeys
{
    public const int BallCount = 4;

    /// <summary>Selected ball: 0 the default ball, 1..4 the shop's balls. Created by the game manager.</summary>
    public static readonly IntPref ActiveBall = new("ActiveBall", created: 0);

    /// <summary>"Ball1".."Ball4": 1 once the ball is bought; absent means not owned.</summary>
    public static readonly IReadOnlyList<IntPref> Balls = MakeBalls();

    /// <summary>The player's coins. Created by the ball shop.</summary>
    public static readonly IntPref Coins = new("Coins", created: 0);

    // High score per game mode; the mode's name is itself the key. Created by the game manager.
    public static readonly IntPref Easy = new("Easy", created: 0);
    public static readonly IntPref Medium = new("Medium", created: 0);
    public static readonly IntPref High = new("High", created: 0);

    public static readonly IReadOnlyList<IntPref> HighScores = [Easy, Medium, High];

    /// <summary>Lives per game; the remote configuration may replace it. Created by the game manager.</summary>
    public static readonly IntPref NoOfLives = new("NoOfLives", created: 3);

    /// <summary>Game overs since the rating prompt was last shown. Created by the game manager.</summary>
    public static readonly IntPref RateLogic = new("RateLogic", created: 0);

    /// <summary>1 once the player has rated or written: never prompt again.</summary>
    public static readonly IntPref RateUsRingsSet = new("RateUsRingsSet");

    /// <summary>From the remote configuration: 2 sends stars to the store page, else in-app review.</summary>
    public static readonly IntPref RateusPanelMode = new("rateus_panel_mode");

    /// <summary>1 sound on, 0 muted. Created by the main menu.</summary>
    public static readonly IntPref Sound = new("Sound", created: 1);

    /// <summary>1 once the privacy policy is accepted.</summary>
    public static readonly IntPref PrivacyPolicy = new("PrivacyPolicy");

    /// <summary>Launch ad format: 1 interstitial, 2 app-open, else none. Created by the launch ad.</summary>
    public static readonly IntPref LaunchAdStatusInRemoteConfig = new("LaunchAdStatusInRemoteConfig", created: 1);

    /// <summary>Seconds the launch screen waits for its ad. Created by the launch ad.</summary>
    public static readonly IntPref LaunchAdTimeoutInRemoteConfig = new("LaunchAdTimeoutInRemoteConfig", created: 15);

    /// <summary>1 or more: app-open ads on. Created by the app-open ads.</summary>
    public static readonly IntPref AppOpenAd = new("AppOpenAd", created: 1);

    /// <summary>Ad revenue gathered since the last revenue report.</summary>
    public static readonly FloatPref AdsCache = new("AdsCache");

    /// <summary>Position in the list of promoted games.</summary>
    public static readonly IntPref NextGameIndex = new("NextGameIndex");

    /// <summary>1 once the player denied the notification permission: do not ask again.</summary>
    public static readonly IntPref PostNotificationsPermissionDenied = new("POST_NOTIFICATIONS_PermissionDenied");

    /// <summary>The integers the remote configuration copies its fetched values into.</summary>
    public static readonly IReadOnlyList<IntPref> RemoteConfigured =
        [LaunchAdStatusInRemoteConfig, LaunchAdTimeoutInRemoteConfig, AppOpenAd, NoOfLives, RateusPanelMode];

    /// <summary>Every key above, once.</summary>
    public static readonly IReadOnlyList<Pref> All =
    [
        ActiveBall, .. Balls, Coins, Easy, Medium, High, NoOfLives, RateLogic, RateUsRingsSet, RateusPanelMode,
        Sound, PrivacyPolicy, LaunchAdStatusInRemoteConfig, LaunchAdTimeoutInRemoteConfig, AppOpenAd, AdsCache,
        NextGameIndex, PostNotificationsPermissionDenied,
    ];

    /// <summary>The ownership key of shop ball <paramref name="number"/> (1 to 4).</summary>
    public static IntPref Ball(int number)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(number, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(number, BallCount);
        return Balls[number - 1];
    }

    /// <summary>
    /// The ball that is played and shown as active: "ActiveBall" when it names a ball the player
    /// owns, otherwise the default ball, so a damaged store never hands out a bought ball.
    /// </summary>
    public static int BallInPlay()
    {
        int active = ActiveBall.Get();
        return active is >= 1 and <= BallCount && Ball(active).Get() == 1 ? active : 0;
    }

    /// <summary>The high-score key of a game mode ("Easy", "Medium" or "High").</summary>
    public static IntPref HighScore(string mode) =>
        TryGetHighScore(mode, out var pref) ? pref : throw new ArgumentException($"'{mode}' is not a game mode", nameof(mode));

    public static bool TryGetHighScore(string? mode, [NotNullWhen(true)] out IntPref? pref)
    {
        foreach (var p in HighScores)
        {
            if (string.Equals(p.Key, mode, StringComparison.Ordinal))
            {
                pref = p;
                return true;
            }
        }

        pref = null;
        return false;
    }

    private static IntPref[] MakeBalls()
    {
        var balls = new IntPref[BallCount];
        for (int i = 0; i < BallCount; i++) balls[i] = new IntPref("Ball" + (i + 1));
        return balls;
    }
}
