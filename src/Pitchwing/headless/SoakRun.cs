using System.Diagnostics;
using Pitchwing.AI;
using Pitchwing.Engine;
using Pitchwing.Keeper;
using Pitchwing.Match;
using Pitchwing.Platform;
using Pitchwing.Presentation;
using Pitchwing.Replay;
using Pitchwing.Scenes;
using Pitchwing.Services.Ads;
using Pitchwing.Shot;

namespace Pitchwing.Headless;

/// <summary>How long a soak runs and what it mixes in.</summary>
/// <param name="Turns">Shots to play, match and duel together.</param>
/// <param name="InstallAds">Puts an ad network into the run's runtime before its first menu; null plays without ads.</param>
public sealed record SoakSettings(int Turns, int Seed = 1, Action<Runtime>? InstallAds = null)
{
    /// <summary>Match turns between two duels.</summary>
    public int MatchTurnsPerCycle { get; init; } = 40;

    /// <summary>The heap is first measured once this many turns are played (at the start of a cycle).</summary>
    public int WarmTurns => Math.Clamp(Turns / 10, 1, 500);
}

/// <summary>
/// One process, one runtime, many turns: stretches of match turns (aimed swipes against keepers of
/// random levels, the wall on and off, slow motion, replays watched or stopped midway) alternate
/// with whole duels against the computer and with ads shown and closed, while errors, stalls and
/// the managed heap are watched.
/// </summary>
public sealed class SoakRun
{
    // Coarse frames: the soak is about many turns, not smooth ones.
    private const double FrameDelta = 1.0 / 15.0;
    private const int TurnFrames = 15 * 40;
    private const int DuelFrames = 15 * 400;
    private const int AdFrames = 15 * 60;
    private const int MaxStalls = 100;
    private static readonly TimeSpan AdWait = TimeSpan.FromSeconds(20);
    private static readonly string[] SlowModes = ["Never", "Sometimes", "Always"];

    private readonly SoakSettings _settings;
    private readonly SoakSummary _summary = new();
    private readonly Random _choices;
    private HeadlessHost _host = null!;
    private ScriptedInput _script = null!;
    private AimedShooter _aims = null!;
    private PreferenceStore _store = null!;
    private int _newTurns;
    private int _shots;
    private bool? _goal;

    private SoakRun(SoakSettings settings)
    {
        _settings = settings;
        _choices = new Random(settings.Seed);
    }

    public static SoakSummary Run(SoakSettings settings)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(settings.Turns, 1);
        return new SoakRun(settings).Play();
    }

    private sealed class CountingSink(SoakSummary summary) : ILogSink
    {
        public void Write(LogLevel level, string message)
        {
            if (level != LogLevel.Error) return;
            lock (summary)
            {
                summary.Errors++;
                summary.FirstError ??= message;
            }
        }
    }

    private SoakSummary Play()
    {
        var clock = Stopwatch.StartNew();
        // Errors are counted even when the run's log is switched off (the launch ads do that).
        using var listening = Log.Listen(new CountingSink(_summary), hearsWhileOff: true);
        using var host = _host = new HeadlessHost(540, 960);
        host.FrameDelta = FrameDelta;
        try
        {
            SetUp();
            // A game that refuses every kick would never reach its turns.
            while (_summary.Turns < _settings.Turns && _summary.Stalls < MaxStalls)
            {
                if (_summary.WarmHeap == 0 && _summary.Turns >= _settings.WarmTurns)
                {
                    LoadMatch();
                    _summary.WarmHeap = SettledHeap();
                }

                PlayMatch(Math.Min(_settings.MatchTurnsPerCycle, _settings.Turns - _summary.Turns));
                ShowAds();
                if (_summary.Turns < _settings.Turns && _summary.Stalls < MaxStalls) PlayDuel(_settings.Turns - _summary.Turns);
            }

            // Measured at the same point of a cycle as the warm heap: a fresh match.
            LoadMatch();
            _summary.EndHeap = SettledHeap();
            if (_summary.WarmHeap == 0) _summary.WarmHeap = _summary.EndHeap;
        }
        catch (Exception ex)
        {
            _summary.Exception = ex;
        }

        _summary.Elapsed = clock.Elapsed;
        return _summary;
    }

    private void SetUp()
    {
        var runtime = _host.Runtime;
        runtime.Random = new GameRandom(_settings.Seed);
        // Nothing of the player's: preferences and settings live only as long as the run.
        PlatformServices.Settings = new MemorySettings();
        _store = new PreferenceStore();
        _store.SetInt(PrefKeys.PrivacyPolicy.Key, 1);
        // No launch ad: the run starts playing at once, the other ads load behind it.
        _store.SetInt(PrefKeys.LaunchAdStatusInRemoteConfig.Key, 0);
        runtime.Preferences = _store;
        _settings.InstallAds?.Invoke(runtime);
        GameSetup.Install(runtime);
        _script = _host.UseScript();
        _aims = new AimedShooter(_host, _script, _settings.Seed);

        Shoot.EventDidPrepareNewTurn += () =>
        {
            // A replay putting the ball back starts no turn of play.
            if (RecordDebug.share is not { IsResettingForReplay: true }) _newTurns++;
        };
        Shoot.EventShoot += () => _shots++;
        GoalDetermine.EventFinishShoot += (isGoal, _) => _goal = isGoal;

        if (_settings.InstallAds is null) return;
        // The first menu brings the ad components; they stay for the whole run.
        Load(GameSetup.MenuScene);
        if (!WaitFor(() => InterstitialAds.Instance is not null && RewardVideoAds.Instance is not null && LaunchAds.Instance is { LoadingCanvas.ActiveInHierarchy: false }, AdFrames))
            Stall("the launch phase did not end");
    }

    private void Load(int scene)
    {
        _host.Runtime.Scenes.LoadImmediately(scene);
        _summary.SceneLoads++;
        _host.StepFrames(2);
    }

    private void LoadMatch()
    {
        // Enough lives that no game of the run ends.
        _store.SetInt(PrefKeys.NoOfLives.Key, _settings.Turns * 2 + 10);
        Load(GameSetup.MatchScene);
    }

    private void PlayMatch(int turns)
    {
        if (Shoot.share is null || DemoShoot.share is null || SceneObject.FindObjectOfType<GameManager>() is null) LoadMatch();
        for (int i = 0; i < turns; i++)
        {
            if (GameManager.instance is { gameOver: true }) LoadMatch();
            if (!WaitFor(BallReady, TurnFrames))
            {
                Stall("the ball was not ready for a match turn");
                DemoShoot.share?.Reset(true);
                continue;
            }

            int levels = GoalKeeperLevel.share!.getMaxLevel() + 1;
            if (_summary.KeeperLevels.Length != levels) _summary.KeeperLevels = new int[levels];
            int level = _choices.Next(levels);
            GoalKeeperLevel.share.setLevel(level);
            _summary.KeeperLevels[level]++;
            bool wall = _choices.Next(2) == 0;
            DemoShoot.share!.IsWallKick = wall;
            string slow = SlowModes[_choices.Next(SlowModes.Length)];
            SlowMotion.share!._mode = slow;
            _host.Step();

            int before = _newTurns;
            if (!Kick()) continue;
            _summary.MatchTurns++;
            if (wall) _summary.WallTurns++;
            if (SlowMotion.share is { _slowMotion: true }) _summary.SlowTurns++;
            if (!_host.StepUntil(() => _newTurns > before, TurnFrames))
            {
                Stall("no automatic reset after a match turn");
                DemoShoot.share?.Reset(true);
                continue;
            }

            if (_choices.Next(5) == 0) Replay(stopMidway: _choices.Next(3) == 0);
        }
    }

    private bool BallReady() => Shoot.share is { _isShooting: true, _isShoot: false } && RecordDebug.share is not { IsReplaying: true };

    /// <summary>An aimed swipe; counts the turn and its goal once the shot is decided.</summary>
    private bool Kick()
    {
        var aim = _aims.NextAim();
        _goal = null;
        if (!_aims.Kick(aim.X, aim.Y))
        {
            Stall("the swipe did not kick");
            return false;
        }

        _summary.Turns++;
        // Counted when decided; a stalled shot counts no goal.
        _host.StepUntil(() => _goal is not null, TurnFrames);
        if (_goal == true) _summary.Goals++;
        return true;
    }

    private void Replay(bool stopMidway)
    {
        var replays = RecordDebug.share;
        if (replays is null || !replays.CanReplay) return;
        replays.Replay();
        _summary.Replays++;
        if (stopMidway)
        {
            if (!_host.StepUntil(() => replays.IsPlaying, TurnFrames)) Stall("the replay did not start playing");
            _host.StepFrames(1 + _choices.Next(20));
            replays.StopReplay();
            _summary.ReplaysStopped++;
        }

        if (!_host.StepUntil(() => !replays.IsReplaying && BallReady(), TurnFrames)) Stall("the replay did not give the game back");
    }

    private void PlayDuel(int turnsLeft)
    {
        Load(GameSetup.DuelScene);
        var logic = SceneObject.FindObjectOfType<SimpleMatchLogic>();
        var fly = GoalKeeperHorizontalFly.share;
        var shooter = ShootAI.shareAI;
        if (logic is null || fly is null || shooter is null)
        {
            Stall("the duel scene has no duel");
            return;
        }

        logic.OnChange_ShootAILevel(_choices.Next(4) / 3f);
        _summary.Duels++;
        int turnFrame = _host.Runtime.Clock.FrameCount;
        Action onTurn = () => turnFrame = _host.Runtime.Clock.FrameCount;
        Shoot.EventDidPrepareNewTurn += onTurn;
        try
        {
            int kickedCount = -1, shotsBefore = _shots, played = 0;
            for (int frame = 0; frame < DuelFrames && !logic.panelResult!.ActiveSelf && played < turnsLeft; frame++)
            {
                int count = logic._count;
                bool playersTurn = count % 2 == 0 && fly.IsAIControl;
                bool settled = _host.Runtime.Clock.FrameCount - turnFrame > 20;
                if (playersTurn && settled && kickedCount != count && shooter._isShooting && !shooter._isShoot)
                {
                    kickedCount = count;
                    if (Kick())
                    {
                        _summary.PlayerDuelShots++;
                        played++;
                    }

                    continue;
                }

                int shots = _shots;
                _host.Step();
                if (_shots > shots && count % 2 == 1)
                {
                    // The computer's shot: the player keeps goal and lets it come.
                    _summary.Turns++;
                    _summary.ComputerDuelShots++;
                    played++;
                    _goal = null;
                    _host.StepUntil(() => _goal is not null, TurnFrames);
                    if (_goal == true) _summary.Goals++;
                }
            }

            if (played < turnsLeft && !logic.panelResult!.ActiveSelf) Stall($"the duel did not end ({_shots - shotsBefore} shots)");
        }
        finally
        {
            Shoot.EventDidPrepareNewTurn -= onTurn;
        }
    }

    private void ShowAds()
    {
        if (_settings.InstallAds is null) return;
        var interstitials = InterstitialAds.Instance;
        if (interstitials is null || !WaitFor(interstitials.IsAdLoaded, AdFrames)) Stall("no interstitial loaded");
        else
        {
            interstitials.ShowInterstitialAd();
            if (ShowAndClose("interstitial")) _summary.Interstitials++;
        }

        var rewarded = RewardVideoAds.Instance;
        if (rewarded is null || !WaitFor(rewarded.IsRewardedAdLoaded, AdFrames)) Stall("no rewarded video loaded");
        else
        {
            int rewards = rewarded.Rewards;
            // Mostly watched to the end; sometimes skipped as soon as it may be, which pays nothing.
            bool watch = _choices.Next(4) != 0;
            rewarded.ShowRewardedVideo();
            if (!ShowAndClose("rewarded video", watch)) return;
            _summary.RewardedVideos++;
            if (!watch)
            {
                _summary.VideosSkipped++;
                if (rewarded.Rewards != rewards) Stall("a skipped video paid a reward");
            }
            else if (WaitFor(() => rewarded.Rewards > rewards, AdFrames)) _summary.Rewards++;
            else Stall("a watched video paid no reward");
        }
    }

    /// <summary>Waits for the card, then presses its close button as a player would once it shows.</summary>
    private bool ShowAndClose(string what, bool untilRewarded = false)
    {
        if (!WaitFor(() => AdCard.Showing is not null, AdFrames))
        {
            Stall($"the {what} did not show");
            return false;
        }

        var card = AdCard.Showing!;
        if (!WaitFor(() => card.CloseShown, AdFrames))
        {
            Stall($"the {what} offered no close button");
            return false;
        }

        if (untilRewarded && !WaitFor(() => card.RewardEarned, AdFrames))
        {
            Stall($"the {what} never finished");
            return false;
        }

        var centre = card.Close.GetComponent<UIRect>()!.GetScreenRect().Center;
        _script.Add(PointerSample.Hold(centre.X, centre.Y));
        _host.Step();
        _script.Add(PointerSample.Release(centre.X, centre.Y));
        if (!WaitFor(() => AdCard.Showing is null, AdFrames))
        {
            Stall($"the {what} did not close");
            card.CloseCard();
            return false;
        }

        _summary.AdsClosed++;
        // The network's closing events come from its threads; let them land before play goes on.
        _host.StepFrames(3);
        return true;
    }

    /// <summary>
    /// Steps until the condition holds; answers from other threads (ad loads) are waited for in
    /// real time too, so a busy machine only makes the run slower.
    /// </summary>
    private bool WaitFor(Func<bool> condition, int maxFrames)
    {
        var watch = Stopwatch.StartNew();
        for (int frames = 0; !condition(); frames++)
        {
            if (frames >= maxFrames && watch.Elapsed > AdWait) return false;
            if (frames >= maxFrames)
            {
                // Out of frames: wait for a worker's answer without moving the clock on.
                if (_host.Runtime.Dispatcher.Pending == 0) Thread.Sleep(1);
                else _host.Step();
                continue;
            }

            _host.Step();
            if (_host.Runtime.Dispatcher.Pending == 0 && frames % 15 == 14) Thread.Sleep(0);
        }

        return true;
    }

    private void Stall(string what)
    {
        _summary.Stalls++;
        _summary.FirstStall ??= $"{what} (turn {_summary.Turns})";
    }

    private static long SettledHeap()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}
