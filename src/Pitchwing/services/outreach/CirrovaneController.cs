using System.Globalization;
using Pitchwing.Engine;
using Pitchwing.Platform;

namespace Pitchwing.Services.Outreach;

/// <summary>
/// Connects the run to the hosted services: once their dependencies check out it fetches the
/// remote switches into preferences, switches analytics on and listens for push messages.
/// One per run, kept across scenes; a copy from a later menu removes itself.
/// </summary>
public sealed class CirrovaneController : Component
{
    public const string PushOfferKey = "PushOffer";

    private static readonly RuntimeLocal<CirrovaneController> InstanceSlot = new();
    private static readonly RuntimeEvent<Action> Initialized = new(delegate { });
    private static readonly RuntimeEvent<Action> ConfigSuccess = new(delegate { });

    /// <summary>The live controller in the current runtime.</summary>
    public static CirrovaneController? Instance { get => InstanceSlot.Value; private set => InstanceSlot.Value = value; }

    /// <summary>Raised once, on the thread that finished the dependency check, when the services are ready.</summary>
    public static event Action CirrovaneInitialized { add => Initialized.Add(value); remove => Initialized.Remove(value); }

    /// <summary>Kept for listeners that want it; nothing raises it.</summary>
    public static event Action RemoteConfigSuccess { add => ConfigSuccess.Add(value); remove => ConfigSuccess.Remove(value); }

    // Written by the services' own threads, read by anyone: plain fields, as a flag or a last value needs no lock.
    public volatile bool IsCirrovaneInitialized;
    public volatile string? PushToken;
    public volatile bool IsPushOffer;
    public volatile int PushOfferValue;

    private Runtime _runtime = null!;
    private IRemoteConfig _remote = null!;
    private IPushMessaging _push = null!;
    private IAnalytics _analytics = null!;
    private volatile bool _gone;
    private readonly object _gate = new();
    private bool _subscribed;

    /// <summary>True once the first fetch has been evaluated on the main thread.</summary>
    public bool IsConfigured { get; private set; }

    protected override void Awake()
    {
        if (!KeepOnlyInstance(InstanceSlot)) return;
        CirrovaneInitialized += RemoteConfigValues;
        _runtime = SceneObject.Runtime;
        _remote = PlatformServices.RemoteConfig;
        _push = PlatformServices.PushMessaging;
        _analytics = PlatformServices.Analytics;

        Task<DependencyStatus> check;
        try { check = _remote.CheckDependenciesAsync(); }
        catch (Exception ex) { check = Task.FromException<DependencyStatus>(ex); }
        // Not sent to the main thread: the services start on whatever thread finished the check.
        check.ContinueWith(OnDependencies, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(Instance, this)) return;
        _gone = true;
        CirrovaneInitialized -= RemoteConfigValues;
        lock (_gate)
        {
            if (_subscribed)
            {
                _push.TokenReceived -= OnTokenReceived;
                _push.MessageReceived -= OnMessageReceived;
                _subscribed = false;
            }
        }

        Instance = null;
    }

    private void OnDependencies(Task<DependencyStatus> check)
    {
        if (_gone) return;
        var status = check.IsCompletedSuccessfully ? check.Result : DependencyStatus.UnavailableOther;
        if (status != DependencyStatus.Available)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Could not resolve all Cirrovane dependencies: {0}", status));
            return;
        }

        try
        {
            Log.Info(" ---> CirrovaneInitialized !!!!!!!!!!!!!");
            IsCirrovaneInitialized = true;
            Initialized.HandlersIn(_runtime)();
            _analytics.LogEvent("login");
            _analytics.SetCollectionEnabled(true);
            lock (_gate)
            {
                if (_gone) return;
                _push.TokenReceived += OnTokenReceived;
                _push.MessageReceived += OnMessageReceived;
                _subscribed = true;
            }
        }
        catch (Exception ex)
        {
            Log.Error("remote services: start-up failed: " + ex.Message);
        }
    }

    /// <summary>Starts the one fetch of the run.</summary>
    public void RemoteConfigValues() => _ = FetchDataAsync();

    /// <summary>Fetches without a cache and evaluates the result on the main thread; returns that continuation.</summary>
    public Task FetchDataAsync()
    {
        Log.Info("Fetching data...");
        Task fetch;
        try { fetch = _remote.FetchAsync(TimeSpan.Zero); }
        catch (Exception ex) { fetch = Task.FromException(ex); }
        var dispatcher = _runtime.Dispatcher;
        return fetch.ContinueWith(done => dispatcher.Post(() => FetchComplete(done)), TaskScheduler.Default);
    }

    public void FetchComplete(Task fetchTask)
    {
        if (_gone) return;
        if (fetchTask.IsCanceled)
        {
            RemoteConfigValue();
            Log.Info("Fetch canceled.");
        }
        else if (fetchTask.IsFaulted)
        {
            RemoteConfigValue();
            Log.Info("Fetch encountered an error.");
        }
        else if (fetchTask.IsCompleted)
        {
            Log.Info("Fetch completed successfully!");
        }

        var info = _remote.Info;
        switch (info.LastFetchStatus)
        {
            case LastFetchStatus.Success:
                Activate();
                Log.Info(string.Format(CultureInfo.InvariantCulture, "Remote data loaded and ready (last fetch time {0}).", info.FetchTime));
                RemoteConfigValue();
                break;
            case LastFetchStatus.Failure:
                switch (info.LastFetchFailureReason)
                {
                    case FetchFailureReason.Throttled:
                        Log.Info("Fetch throttled until " + info.ThrottledEndTime.ToString(CultureInfo.InvariantCulture));
                        break;
                    case FetchFailureReason.Error:
                        Log.Info("Fetch failed for unknown reason");
                        break;
                }

                break;
            case LastFetchStatus.Pending:
                Log.Info("Latest Fetch call still pending.");
                break;
        }

        IsConfigured = true;
    }

    private void Activate()
    {
        try
        {
            // Not awaited: the copy below takes whatever values are active by then.
            _remote.ActivateAsync().ContinueWith(
                static t => Log.Warning("remote config: activation failed: " + t.Exception?.GetBaseException().Message),
                CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
        }
        catch (Exception ex)
        {
            Log.Warning("remote config: activation failed: " + ex.Message);
        }
    }

    /// <summary>
    /// Copies the remote switches into preferences in table order. A value that is not a whole
    /// number ends the pass there; one outside its range is passed over and the stored one kept.
    /// </summary>
    public void RemoteConfigValue()
    {
        foreach (var value in RemoteValues.All)
        {
            string text = _remote.GetValue(value.Key) ?? "";
            if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int number))
            {
                Log.Error($"remote config: '{value.Key}' is not a whole number ('{Shorten(text)}'); it and the keys after it keep their values");
                return;
            }

            Log.Info(value.LogPrefix + number.ToString(CultureInfo.InvariantCulture));
            if (!value.Accepts(number))
            {
                Log.Warning($"remote config: '{value.Key}' = {number} is outside {value.Min} to {value.Max}; keeping {value.Pref.Get()}");
                continue;
            }

            value.Pref.Set(number);
        }
    }

    public void OnTokenReceived(object sender, string token) => PushToken = token;

    /// <summary>Runs on the push client's thread; what the player sees is posted to the main thread.</summary>
    public void OnMessageReceived(object sender, PushMessage e)
    {
        if (_gone) return;
        if (e.Title.Length > 0 || e.Body.Length > 0)
        {
            string title = e.Title, body = e.Body;
            _runtime.Dispatcher.Post(() => PushNotice.Show(title, body));
        }

        Log.Info("Received a new message from: " + e.From);
        if (!string.IsNullOrEmpty(e.From)) Log.Info("from: " + e.From);
        if (e.Data.Count == 0) return;
        Log.Info("data:");
        foreach (var (key, value) in e.Data)
        {
            Log.Info("  " + key + ": " + value);
            if (key != PushOfferKey) continue;
            IsPushOffer = true;
            if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int offer))
            {
                Log.Error($"push: '{PushOfferKey}' is not a whole number ('{Shorten(value)}')");
                return;
            }

            PushOfferValue = offer;
        }
    }

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "…";
}
