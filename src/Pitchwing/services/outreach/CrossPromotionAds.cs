/*
 * Downloads a catalogue of games, caches it with its icons and videos, and turns it into buttons
 * on registered screens. Show and LoadCatalogue start Prepare, which fills from the cached file
 * and, when a network is reported, also starts DownloadCatalogue; both paths meet in FillScreens.
 * That routine replaces the game list and starts one icon routine per missing texture, and each
 * arriving icon redraws the active screens. Blocking work runs in tasks that routines wait for,
 * while lists, counters and scene objects are changed only in the routines and methods themselves.
 * Videos need a catalogue to have been read first.
 */
using System.Collections;
using System.Numerics;
using Pitchwing.Engine;
using Pitchwing.Platform;

namespace Pitchwing.Services.Outreach;

/// <summary>
/// The maker's other games: the catalogue fetched from the maker's server and kept under the
/// data folder with the icons and videos it names, the list screens filled from it, store links
/// and the way out of the game. One per run, kept across scenes. Files are read, written and
/// decoded off the main thread; the main thread only places what has arrived.
/// </summary>
public sealed class CrossPromotionAds : Component
{
    /// <summary>
    /// Marks every button copied from a template; DestroyAll finds its victims by this tag alone.
    /// </summary>
    public const string PrototypeTag = "prototype";
    public const string GameOverTag = "gameover";
    public const string GameQuitTag = "gamequit";
    /// <summary>
    /// The wait between catalogue attempts doubles with each counted failure, within these bounds:
    /// 1, 2, 4, 8, 16 and 32 seconds, then 60 from the seventh failure on, where doubling would
    /// give 64.
    /// </summary>
    private static readonly TimeSpan FirstRetry = TimeSpan.FromSeconds(1), LastRetry = TimeSpan.FromSeconds(60);

    private static readonly RuntimeLocal<CrossPromotionAds> InstanceSlot = new();

    /// <summary>
    /// Null before the first Awake and again once the held component is destroyed, so callers must
    /// allow for null.
    /// </summary>
    public static CrossPromotionAds? instance { get => InstanceSlot.Value; private set => InstanceSlot.Value = value; }

    public string androidJSONUrl = "", iosJSONUrl = "", androidImageUrl = "", iosImageUrl = "";
    /// <summary>
    /// The addresses the downloads really use. Awake copies the Android pair into them; the iOS
    /// pair is filled in but not read by the downloads here.
    /// </summary>
    public string jsonUrl = "", imageUrl = "";
    /// <summary>
    /// Copies of the cache's paths for outside readers, empty when there is no data folder. Reading
    /// and writing go through _cache, so changing these strings redirects nothing.
    /// </summary>
    public string jsonPath = "", appIconPath = "", videoPromotionPath = "";
    /// <summary>
    /// The last catalogue that could be parsed, even one without a games list; ListedFrom may
    /// therefore point to an older one.
    /// </summary>
    public PromotionCatalogue? jsonData;
    /// <summary>
    /// True only after a download has succeeded, and false again as soon as another begins. It also
    /// permits clean-up: unused files are deleted only on the word of a catalogue fetched in this
    /// run.
    /// </summary>
    public bool isJSONDownloaded;
    /// <summary>
    /// Holds full file paths, not bare names, without duplicates; the icon clean-up keeps exactly
    /// these files.
    /// </summary>
    public readonly List<string> imageNameListFromJSON = [];
    public readonly List<string> videoNameListFromJSON = [];

    private readonly Dictionary<SceneObject, PromotionScreen> _screens = [];
    /// <summary>
    /// Decoded icons by file path. Entries stay for the life of the component, so a refreshed
    /// catalogue does not load a known path again.
    /// </summary>
    private readonly Dictionary<string, Texture2D> _icons = new(StringComparer.Ordinal);
    /// <summary>
    /// Paths being read or downloaded at this moment. LoadIcon and DownloadIcon share the set, so
    /// two overlapping fills cannot work on the same file.
    /// </summary>
    private readonly HashSet<string> _iconsBusy = new(StringComparer.Ordinal);
    private readonly HashSet<string> _videosBusy = new(StringComparer.Ordinal);
    /// <summary>
    /// The listed games in catalogue order; an entry's index becomes the Order of its button.
    /// </summary>
    private readonly List<(PromotedGameEntry Game, string Path)> _games = [];

    /// <summary>The catalogue the games listed now came from (a later one without a games list leaves them).</summary>
    internal PromotionCatalogue? ListedFrom { get; private set; }
    /// <summary>
    /// Stays null without a data folder. LoadCatalogue and StartDownloadingVideos stop on null,
    /// which is what lets the routines they start use it without checking.
    /// </summary>
    private PromotionCache? _cache;
    /// <summary>
    /// Held for the whole retry loop, waits included, so at most one catalogue download is alive.
    /// </summary>
    private bool _catalogueBusy;
    /// <summary>
    /// Counts passes of DownloadVideos that have not yet worked out which files are missing. It is
    /// a counter because passes may overlap.
    /// </summary>
    private int _videoChecks;
    private bool _retryNow;
    /// <summary>
    /// Changed without locking because the task bodies never touch it; only the code that starts
    /// and awaits them does.
    /// </summary>
    private int _pending;

    /// <summary>Downloads and file work still under way (the screens' progress, and tests, read it).</summary>
    public int Pending => _pending + (_catalogueBusy ? 1 : 0);

    /// <summary>Catalogue downloads that failed in this run.</summary>
    public int CatalogueFailures { get; private set; }

    /// <summary>Grows each time the shown games or their icons change.</summary>
    public int Version { get; private set; }

    public PromotionCache? Cache => _cache;

    protected override void Awake()
    {
        if (instance is { IsDestroyed: false } live && !ReferenceEquals(live, this))
        {
            // The earlier instance wins and the newcomer's whole scene object goes. Returning here
            // leaves the newcomer's _cache null, so a call to its LoadCatalogue does nothing.
            Destroy(SceneObject);
            return;
        }

        instance = this;
        SceneObject.KeepAcrossScenes = true;
        androidJSONUrl = OutreachSettings.PromotionCatalogue;
        androidImageUrl = OutreachSettings.PromotionIcons;
        iosJSONUrl = OutreachSettings.PromotionServerDefault + OutreachSettings.IosJsonPath;
        iosImageUrl = OutreachSettings.PromotionServerDefault + OutreachSettings.IosImagePath;
        jsonUrl = androidJSONUrl;
        imageUrl = androidImageUrl;
        if (PlatformServices.AppInfo.PersistentDataPath is { } folder)
        {
            _cache = new PromotionCache(folder);
            jsonPath = _cache.JsonPath;
            appIconPath = _cache.Icons;
            videoPromotionPath = _cache.Videos;
        }
        else
        {
            Log.Info("other games: no data folder; nothing is downloaded this run");
        }
    }

    protected override void OnDestroy()
    {
        // A rejected duplicate is destroyed too, and must not clear the slot that the live
        // instance holds.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Fills a screen's list: at once from the cache, again when a new catalogue has arrived.</summary>
    public void Show(SceneObject RefObj, SceneObject? RefButton, SceneObject? RefContent, SceneObject? RefLoading)
    {
        var screen = new PromotionScreen(RefObj, RefButton, RefContent, RefLoading);
        // Registered even while inactive: a later DisplayAll fills the screen if it is active by
        // then. Showing the same owner again replaces its entry.
        _screens[RefObj] = screen;
        // What this run has already brought in shows at once.
        if (RefObj.ActiveInHierarchy) DisplayAppIcon(screen);
        LoadCatalogue();
    }

    /// <summary>Brings the catalogue and its icons in without a screen (for the house ads).</summary>
    public void LoadCatalogue()
    {
        if (_cache is null) return;
        StartRoutine(Prepare());
    }

    private IEnumerator Prepare()
    {
        var cache = _cache!;
        // Folders must exist before either path below writes or reads, so both wait for this task.
        // Its result says whether a cached catalogue was there beforehand.
        var folders = Track(Task.Run(() =>
        {
            cache.CreateFolders();
            return File.Exists(cache.JsonPath);
        }));
        yield return new WaitUntil(() => folders.IsCompleted);
        // Lowered before the outcome is looked at, so that a failed task does not leave Pending
        // above zero. The other routines keep the same order.
        _pending--;
        if (!folders.IsCompletedSuccessfully)
        {
            Log.Warning("other games: no cache folders: " + folders.Exception?.GetBaseException().Message);
            yield break;
        }

        if (PlatformServices.Reachability.InternetReachability != NetworkReachability.NotReachable)
        {
            // A screen opened while a failed download waits to try again: it tries now.
            if (_catalogueBusy) _retryNow = true;
            else StartRoutine(DownloadCatalogue());
        }

        // Does not wait for the download: the old catalogue shows first, and DownloadCatalogue
        // fills the screens again when the new one is stored. Offline, this is the only source.
        if (folders.Result) StartRoutine(FillScreens());
    }

    private IEnumerator DownloadCatalogue()
    {
        _catalogueBusy = true;
        isJSONDownloaded = false;
        var cache = _cache!;
        var web = PlatformServices.WebClient;
        // Read once before the loop, so every retry uses the same address even if jsonUrl changes
        // meanwhile.
        string url = jsonUrl;
        var timeout = OutreachSettings.PromotionTimeout;
        while (true)
        {
            // Not passed to Track, because _catalogueBusy already adds one to Pending for the
            // entire loop.
            var download = Task.Run(async () =>
            {
                var bytes = await PromotionDownloads.GetBytes(web, url, PromotionDownloads.MaxCatalogueBytes, timeout).ConfigureAwait(false);
                // A broken catalogue never replaces the one that works.
                if (!PromotionCatalogue.IsCatalogue(bytes, out string problem)) throw new DownloadFailedException("the answer is " + problem);
                try
                {
                    PromotionCache.WriteAtomically(cache.JsonPath, bytes);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    // UnauthorizedAccessException is not an IOException, so it is wrapped to give
                    // both write failures one type. GetBaseException on the task's
                    // AggregateException stops at the first exception that is not an aggregate,
                    // which is this wrapper.
                    throw new IOException(ex.Message, ex);
                }
            });
            yield return new WaitUntil(() => download.IsCompleted);
            if (download.IsCompletedSuccessfully) break;
            var error = download.Exception!.GetBaseException();
            // A failure to store the file ends the routine without a retry and is not counted in
            // CatalogueFailures. Releasing the flag lets the next Prepare start afresh.
            if (error is IOException)
            {
                Log.Warning("IOException while Json Write: " + error.Message);
                _catalogueBusy = false;
                yield break;
            }

            CatalogueFailures++;
            Log.Warning("other games: catalogue: " + error.Message);
            // Tried again until it works, but spaced out, so a server that is down is not hammered.
            double wait = Math.Min(LastRetry.TotalSeconds, FirstRetry.TotalSeconds * Math.Pow(2, Math.Min(CatalogueFailures - 1, 10)));
            double until = GameTime.RealtimeSinceStartup + wait;
            // Cleared just before waiting, so a request made during the failed attempt does not
            // cut this wait short; only one made during the wait does.
            _retryNow = false;
            yield return new WaitUntil(() => _retryNow || GameTime.RealtimeSinceStartup >= until);
        }

        // Must be set before FillScreens runs, since FillScreens checks it to decide whether old
        // icons may be deleted.
        isJSONDownloaded = true;
        _catalogueBusy = false;
        yield return FillScreens();
    }

    /// <summary>Reads the cached catalogue and fills every screen that is showing.</summary>
    private IEnumerator FillScreens()
    {
        var cache = _cache!;
        var read = Track(Task.Run(() => ReadCatalogue(cache)));
        yield return new WaitUntil(() => read.IsCompleted);
        _pending--;
        if (!read.IsCompletedSuccessfully)
        {
            Log.Warning("other games: could not read the cached catalogue: " + read.Exception?.GetBaseException().Message);
            yield break;
        }

        var (catalogue, games) = read.Result;
        // Null means the file is missing or could not be parsed; the games already listed stay as
        // they are.
        if (catalogue is null) yield break;
        // Stored before the games check, so a catalogue that has only video details still serves
        // StartDownloadingVideos.
        jsonData = catalogue;
        if (!catalogue.HasGameDetails) yield break;

        // There is no yield between this clearing and the redraw below, so no other routine gets
        // to see a half-filled list.
        _games.Clear();
        ListedFrom = catalogue;
        imageNameListFromJSON.Clear();
        foreach (var (game, path, exists) in games)
        {
            _games.Add((game, path));
            if (!imageNameListFromJSON.Contains(path)) imageNameListFromJSON.Add(path);
            // A texture already in memory needs neither disk nor network. For the rest, the
            // worker's file check chooses between loading and downloading.
            if (_icons.ContainsKey(path)) continue;
            if (exists) StartRoutine(LoadIcon(path));
            else StartRoutine(DownloadIcon(game.IconName, path));
        }

        Version++;
        DisplayAll();
        if (isJSONDownloaded)
        {
            // A snapshot, because another fill may clear and rebuild the list while the worker is
            // still deleting.
            string[] keep = [.. imageNameListFromJSON];
            var cleanup = Track(Task.Run(() => PromotionCache.DeleteUnused(cache.Icons, "*.jpg", keep)));
            yield return new WaitUntil(() => cleanup.IsCompleted);
            _pending--;
        }
    }

    /// <summary>
    /// Runs on a worker thread, so it is static and uses only the cache it is given. It also checks
    /// there which icon files exist, sparing the main thread those disk calls.
    /// </summary>
    private static (PromotionCatalogue? Catalogue, List<(PromotedGameEntry, string, bool)> Games) ReadCatalogue(PromotionCache cache)
    {
        var games = new List<(PromotedGameEntry, string, bool)>();
        if (!File.Exists(cache.JsonPath)) return (null, games);
        var catalogue = PromotionCatalogue.Parse(File.ReadAllBytes(cache.JsonPath));
        if (catalogue is null) return (null, games);
        foreach (var game in catalogue.Games)
        {
            // A game whose icon name yields no cache path is dropped here and so never reaches the
            // list.
            if (cache.IconPath(game.IconName) is { } path) games.Add((game, path, File.Exists(path)));
        }

        return (catalogue, games);
    }

    private IEnumerator LoadIcon(string path)
    {
        if (!_iconsBusy.Add(path)) yield break;
        var load = Track(Task.Run(() =>
        {
            var texture = JpegPictures.ToTexture(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));
            // A damaged copy goes, so that the next visit downloads it again.
            if (texture is null) File.Delete(path);
            return texture;
        }));
        yield return new WaitUntil(() => load.IsCompleted);
        _pending--;
        // Released on success and failure alike; otherwise a failed path would be blocked for the
        // rest of the run.
        _iconsBusy.Remove(path);
        if (load.IsCompletedSuccessfully && load.Result is { } texture) AddIcon(path, texture);
        else Log.Warning("other games: the cached icon " + Path.GetFileName(path) + " could not be read; it is fetched again next time");
    }

    private IEnumerator DownloadIcon(string name, string path)
    {
        if (!_iconsBusy.Add(path)) yield break;
        // Escaping keeps the name a single path segment: "My Game" becomes "My%20Game.jpg", and a
        // slash becomes %2F.
        string url = imageUrl + Uri.EscapeDataString(name) + ".jpg";
        var web = PlatformServices.WebClient;
        var timeout = OutreachSettings.PromotionTimeout;
        var download = Track(Task.Run(async () =>
        {
            var bytes = await PromotionDownloads.GetBytes(web, url, PromotionDownloads.MaxIconBytes, timeout).ConfigureAwait(false);
            // Converted before it is stored, so the cached file is a JPEG as LoadIcon expects.
            // Bytes that cannot be converted throw here, before anything is written.
            var jpeg = JpegPictures.ToJpeg(bytes) ?? throw new DownloadFailedException("not a picture");
            PromotionCache.WriteAtomically(path, jpeg);
            return JpegPictures.ToTexture(jpeg, name) ?? throw new DownloadFailedException("not a picture");
        }));
        yield return new WaitUntil(() => download.IsCompleted);
        _pending--;
        _iconsBusy.Remove(path);
        if (download.IsCompletedSuccessfully) AddIcon(path, download.Result);
        else Log.Warning(download.Exception!.GetBaseException().Message + ", URL:" + url);
    }

    private void AddIcon(string path, Texture2D texture)
    {
        // Stored before the redraw, because DisplayAppIcon makes buttons only for paths found in
        // this dictionary.
        _icons[path] = texture;
        Version++;
        DisplayAll();
    }

    private void DisplayAll()
    {
        // Destroyed owners are gathered first and removed after the loop, so the dictionary is not
        // altered while being enumerated.
        List<SceneObject>? gone = null;
        foreach (var (owner, screen) in _screens)
        {
            if (owner.IsDestroyed) (gone ??= []).Add(owner);
            else if (owner.ActiveInHierarchy) DisplayAppIcon(screen);
        }

        if (gone is not null) foreach (var owner in gone) _screens.Remove(owner);
    }

    /// <summary>
    /// Adds a button for each game whose icon is here and that the screen does not show yet, and
    /// takes away those of games the catalogue no longer names. Icons arrive in any order; the
    /// buttons are always laid out in catalogue order.
    /// </summary>
    private void DisplayAppIcon(PromotionScreen screen)
    {
        if (screen.Button is null || screen.Content is null || screen.Content.IsDestroyed) return;
        string self = PlatformServices.AppInfo.Identifier;
        bool changed = screen.Buttons.RemoveAll(b => b.Copy.IsDestroyed) > 0;
        // Walks backwards because RemoveAt shifts the later entries down; going forwards would
        // skip the one after each removal.
        for (int i = screen.Buttons.Count - 1; i >= 0; i--)
        {
            if (_games.Exists(g => g.Path == screen.Buttons[i].Path)) continue;
            Destroy(screen.Buttons[i].Copy);
            screen.Shown.Remove(screen.Buttons[i].Path);
            screen.Buttons.RemoveAt(i);
            changed = true;
        }

        for (int order = 0; order < _games.Count; order++)
        {
            var (game, path) = _games[order];
            // A game without an icon is passed over for now, and AddIcon brings the code back here
            // when it arrives. Shown also means that of two entries sharing one icon path, only
            // one gets a button on a screen.
            if (!_icons.TryGetValue(path, out var texture) || screen.Shown.Contains(path) || game.Package == self) continue;
            screen.Shown.Add(path);
            var copy = Instantiate(screen.Button, screen.Content.Node);
            copy.Tag = PrototypeTag;
            // The copy is switched on explicitly, so the template itself may stay hidden in the
            // scene.
            copy.SetActive(true);
            copy.Node.LocalScale = Vector3.One;
            // The template's layout matters: child 0 carries the picture and child 1 the title. A
            // missing child or component is skipped without a message.
            if (copy.Node.ChildCount > 0 && copy.Node.GetChild(0).SceneObject.GetComponent<Image>() is { } image) image.Texture = texture;
            if (copy.Node.ChildCount > 1 && copy.Node.GetChild(1).SceneObject.GetComponent<Text>() is { } title) title.Content = game.Title;
            string package = game.Package;
            if (copy.GetComponent<Button>() is { } button) button.OnClick += () => OnClick(package);
            screen.Buttons.Add((order, path, copy));
            // The loading sign goes with the first button made, and stays while there is none.
            screen.Loading?.SetActive(false);
            changed = true;
        }

        if (!changed) return;
        // Order is the game's index in the list when its button was made. If the icons of games 0,
        // 1 and 2 arrive as 2, 0, 1, the buttons read 2, then 0 2, then 0 1 2.
        screen.Buttons.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        for (int i = 0; i < screen.Buttons.Count; i++)
        {
            // Placed by position among the existing buttons, not by Order, so games still waiting
            // for an icon leave no gaps in the grid.
            PromotionGrid.Place(screen.Content, screen.Buttons[i].Copy, i);
            screen.Buttons[i].Copy.Node.SetSiblingIndex(i);
        }
    }

    /// <summary>The games with their icons, in catalogue order, without this game itself.</summary>
    public IReadOnlyList<PromotedGame> PromotedGames()
    {
        var list = new List<PromotedGame>();
        string self = PlatformServices.AppInfo.Identifier;
        foreach (var (game, path) in _games)
        {
            // Unlike the screens' buttons, a game is listed before its icon has arrived; its
            // texture is then null, which callers must handle.
            if (game.Package != self) list.Add(new PromotedGame(game.Title, _icons.GetValueOrDefault(path), StoreLinks.Market(game.Package)));
        }

        return list;
    }

    public void StartDownloadingVideos()
    {
        // jsonData is set by FillScreens, so a call made before any catalogue has been read does
        // nothing and has to be repeated later.
        if (_cache is null || jsonData is not { HasVideoDetails: true } catalogue) return;
        videoNameListFromJSON.Clear();
        var wanted = new List<(PromotedVideoEntry, string)>();
        foreach (var video in catalogue.Videos)
        {
            if (_cache.VideoPath(video.VideoName) is not { } path) continue;
            if (!videoNameListFromJSON.Contains(path)) videoNameListFromJSON.Add(path);
            // May hold the same path twice, unlike the name list; _videosBusy then stops a second
            // download running beside the first.
            wanted.Add((video, path));
        }

        // Raised here rather than in the routine, so IsVideoOnTheWay answers true as soon as this
        // method returns.
        _videoChecks++;
        // A null keep list means no clean-up: without a catalogue downloaded in this run, no
        // stored video is deleted.
        StartRoutine(DownloadVideos(wanted, isJSONDownloaded ? [.. videoNameListFromJSON] : null));
    }

    /// <summary>Whether the video at <paramref name="path"/> may still arrive: its download, or the look for missing ones, is under way.</summary>
    public bool IsVideoOnTheWay(string path) => _videoChecks > 0 || _videosBusy.Contains(path);

    private IEnumerator DownloadVideos(List<(PromotedVideoEntry Video, string Path)> wanted, string[]? keep)
    {
        var cache = _cache!;
        // One task checks all the files, and ConvertAll keeps the order, so result i belongs to
        // wanted[i].
        var check = Track(Task.Run(() => wanted.ConvertAll(w => File.Exists(w.Path))));
        yield return new WaitUntil(() => check.IsCompleted);
        _pending--;
        if (check.IsCompletedSuccessfully)
        {
            for (int i = 0; i < wanted.Count; i++)
            {
                if (!check.Result[i]) StartRoutine(DownloadVideo(wanted[i].Video.Url, wanted[i].Path));
            }
        }

        // Lowered only after the missing downloads have been started, and also when the check
        // failed, so that nobody waits for a video that will not come.
        _videoChecks--;
        if (!check.IsCompletedSuccessfully) yield break;

        if (keep is null) yield break;
        var cleanup = Track(Task.Run(() => PromotionCache.DeleteUnused(cache.Videos, "*.mp4", keep)));
        yield return new WaitUntil(() => cleanup.IsCompleted);
        _pending--;
    }

    private IEnumerator DownloadVideo(string url, string path)
    {
        if (!_videosBusy.Add(path)) yield break;
        var web = PlatformServices.WebClient;
        var timeout = OutreachSettings.PromotionTimeout;
        var download = Track(Task.Run(async () =>
        {
            var bytes = await PromotionDownloads.GetBytes(web, url, PromotionDownloads.MaxVideoBytes, timeout).ConfigureAwait(false);
            try
            {
                PromotionCache.WriteAtomically(path, bytes);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Wrapped for the same reason as in the catalogue download: the type test below
                // then recognises both kinds of write failure.
                throw new IOException(ex.Message, ex);
            }
        }));
        yield return new WaitUntil(() => download.IsCompleted);
        _pending--;
        _videosBusy.Remove(path);
        // There is no retry loop for videos. After a failure the file is still missing, so the
        // next StartDownloadingVideos tries it again.
        if (download.IsCompletedSuccessfully) yield break;
        var error = download.Exception!.GetBaseException();
        Log.Warning(error is IOException ? "IOException while Json Write: " + error.Message : "other games: video: " + error.Message);
    }

    /// <summary>
    /// Gives an empty path without a cache or when the name yields none; HasVideo turns that into
    /// false without going to the disk.
    /// </summary>
    public string GetPathToVideo(string filename) => _cache?.VideoPath(filename) ?? "";

    /// <summary>Whether the video's file has been downloaded (checked off the main thread by the caller's routine).</summary>
    public Task<bool> HasVideo(string filename)
    {
        string path = GetPathToVideo(filename);
        return path.Length == 0 ? Task.FromResult(false) : Task.Run(() => File.Exists(path));
    }

    /// <summary>Removes every list button made from the template.</summary>
    public void DestroyAll()
    {
        var objects = SceneObject.Runtime.Objects;
        // Collected first and destroyed afterwards, so the runtime's object list is not changed
        // while it is walked by index. The search covers all its objects, not just those of
        // registered screens.
        var doomed = new List<SceneObject>();
        for (int i = 0; i < objects.Count; i++)
        {
            if (objects[i].CompareTag(PrototypeTag) && !objects[i].IsDestroyed) doomed.Add(objects[i]);
        }

        foreach (var o in doomed) Destroy(o);
        foreach (var screen in _screens.Values)
        {
            // Both must be emptied together: a path left in Shown would keep DisplayAppIcon from
            // making that button again. The screens themselves stay registered.
            screen.Shown.Clear();
            screen.Buttons.Clear();
        }
    }

    public void OnClick(string pckgName) => StoreLinks.Open(StoreLinks.Market(pckgName));

    public void QuitApplication() => PlatformServices.QuitClass.Exit();

    /// <summary>Never known here: every answer is false.</summary>
    public bool GameInstalled(string bundleID) => false;

    /// <summary>
    /// Counts the task from the moment it is handed over. The caller owes exactly one decrement
    /// after waiting, whatever the outcome.
    /// </summary>
    private Task<T> Track<T>(Task<T> task)
    {
        _pending++;
        return task;
    }

    private Task Track(Task task)
    {
        _pending++;
        return task;
    }

    private sealed record PromotionScreen(SceneObject Owner, SceneObject? Button, SceneObject? Content, SceneObject? Loading)
    {
        /// <summary>
        /// Icon paths that already have a button here; kept beside Buttons so the display pass can
        /// skip them with a quick lookup.
        /// </summary>
        public HashSet<string> Shown { get; } = new(StringComparer.Ordinal);

        /// <summary>The buttons made for this screen, by catalogue position.</summary>
        public List<(int Order, string Path, SceneObject Copy)> Buttons { get; } = [];
    }
}
