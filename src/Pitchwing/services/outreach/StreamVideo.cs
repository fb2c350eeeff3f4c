/*
 * Drives a promotional video popup: it picks the game on offer, gets its video ready and opens its
 * store page. Hiding the popup requests the next offer unless the game is over. A request takes
 * the catalogue entry at the saved NextGameIndex, or the default game, sets the title and the
 * store button together, and starts a PrepareVideo routine. That routine waits for the file, hands
 * it to the VideoPlayer and reveals the picture once a first frame has been drawn.
 */
using System.Collections;
using Pitchwing.Content;
using Pitchwing.Engine;
using Pitchwing.Match;
using Pitchwing.Platform;
using Pitchwing.Presentation;

namespace Pitchwing.Services.Outreach;

/// <summary>
/// The video popup: a short video of one of the maker's other games with its name and store
/// button. Each request offers the next game of the catalogue; closing without watching offers
/// the same game again next time.
/// </summary>
public sealed class StreamVideo : Component
{
    public const string DefaultTitleText = "Harbor Bakers";
    public const string DefaultPackageId = "5550123400";
    public const float ToastSeconds = 4f;

    private static readonly RuntimeLocal<StreamVideo> InstanceSlot = new();

    public static StreamVideo? instance { get => InstanceSlot.Value; private set => InstanceSlot.Value = value; }

    public Image? rawImage;
    public VideoPlayer? videoPlayer;
    public PromoClip? DefaultVideoToPlay;
    public Button? VideoPromoButton, NoThanks, WatchNow;
    public Text? GameTitle;
    public string DefaultTitle = DefaultTitleText;
    public string DefaultPackage = DefaultPackageId;
    public SceneObject? WatchVideoCanvas;
    public Image? WatchVideoPanelImage, WatchVideoPopupImage;
    public SceneObject? MaskImage;
    public Image? LoadingIndicatorImage;
    public SceneObject? iOSToastMsg;

    /// <summary>
    /// The toast's running timer, kept so that a newer message can stop it.
    /// </summary>
    private Routine? _toastRoutine;
    private Routine? _preparing;
    /// <summary>
    /// The handler now on the store button, kept because removing it needs the same delegate
    /// instance.
    /// </summary>
    private Action? _storeAction;

    /// <summary>The package the store button opens now.</summary>
    public string? OfferedPackage { get; private set; }

    protected override void Start()
    {
        // The first live component keeps the slot; a later one takes over only when the holder has
        // been destroyed.
        if (instance is null || instance.IsDestroyed) instance = this;
        videoPlayer ??= GetComponent<VideoPlayer>();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>
    /// The order matters: hiding stops the player and requests the next offer, then showing turns
    /// the parts back on and calls Play. The other way round the popup would end up hidden and
    /// stopped.
    /// </summary>
    public void PlayCrossPromotionVideo()
    {
        HideCrossPromotionVideoPopupUI(false);
        ShowCrossPromotionVideoPopupUI();
    }

    /// <summary>
    /// Passing true only hides and stops; no new offer is requested, so NextGameIndex stays where
    /// it was.
    /// </summary>
    public void HideCrossPromotionVideoPopupUI(bool isGameOverHappened)
    {
        Log.Info("HideCrossPromotionVideoPopupUI ++++++++");
        if (WatchVideoPanelImage is not null) WatchVideoPanelImage.Enabled = false;
        if (WatchVideoPopupImage is not null) WatchVideoPopupImage.Enabled = false;
        foreach (var part in PopupParts()) part?.SetActive(false);
        SetIndicator(0f, spinning: false);
        videoPlayer?.Stop();
        if (!isGameOverHappened) RequestCrossPromotionVideo();
    }

    public void ShowCrossPromotionVideoPopupUI()
    {
        WatchVideoCanvas?.SetActive(true);
        if (WatchVideoPanelImage is not null) WatchVideoPanelImage.Enabled = true;
        if (WatchVideoPopupImage is not null) WatchVideoPopupImage.Enabled = true;
        foreach (var part in PopupParts()) part?.SetActive(true);
        // Right after a request the new video is usually not prepared yet. The picture is then
        // kept transparent under a faint spinner, and PrepareVideo reverses both when the first
        // frame arrives.
        bool prepared = videoPlayer?.IsPrepared ?? false;
        if (rawImage is not null) rawImage.Color = rawImage.Color with { A = prepared ? 1f : 0f };
        if (prepared) SetIndicator(0f, spinning: false);
        else SetIndicator(0.35f, spinning: true);
        videoPlayer?.Play();
    }

    public void RequestCrossPromotionVideo()
    {
        // Without a network the default game is offered and the saved index does not move, so the
        // catalogue resumes at the same entry later.
        if (PlatformServices.Reachability.InternetReachability == NetworkReachability.NotReachable)
        {
            ShowDefault();
            return;
        }

        if (CrossPromotionAds.instance is not { } ads) return;
        ads.StartDownloadingVideos();
        if (ads.jsonData is not { HasVideoDetails: true } catalogue || catalogue.Videos.Count == 0)
        {
            ShowDefault();
            return;
        }

        // The index names the entry to offer now, and the one after it is saved. With three
        // videos, a stored 2 offers the third and saves 3; the next request finds 3 past the end,
        // offers the first and saves 1.
        int index = PrefKeys.NextGameIndex.Get();
        // A count stepped back below zero, or past the end, starts the list again.
        if (index >= catalogue.Videos.Count || index < 0)
        {
            index = 0;
            PrefKeys.NextGameIndex.Set(0);
        }

        var entry = catalogue.Videos[index];
        PrefKeys.NextGameIndex.Set(index + 1);
        Preferences.Save();
        if (GameTitle is not null) GameTitle.Content = entry.Title;
        SetStoreAction(entry.Package);
        Prepare(ads.GetPathToVideo(entry.VideoName));
    }

    /// <summary>The built-in clip under the default game's name.</summary>
    private void ShowDefault()
    {
        if (GameTitle is not null) GameTitle.Content = DefaultTitle;
        SetStoreAction(DefaultPackage);
        Prepare(null);
    }

    private void SetStoreAction(string package)
    {
        OfferedPackage = package;
        if (VideoPromoButton is null) return;
        // Without this removal every request would add a handler, and one click would open several
        // store pages.
        if (_storeAction is not null) VideoPromoButton.OnClick -= _storeAction;
        _storeAction = () => OnClick(package);
        VideoPromoButton.OnClick += _storeAction;
    }

    private void Prepare(string? path)
    {
        // Only one preparation may run: an older routine still waiting for its file would
        // otherwise overwrite the player's Url and the title of the newer offer.
        if (_preparing is not null) StopRoutine(_preparing);
        _preparing = StartRoutine(PrepareVideo(path));
    }

    private IEnumerator PrepareVideo(string? path)
    {
        if (videoPlayer is null) yield break;
        if (!string.IsNullOrEmpty(path))
        {
            // A video on its way is waited for, under the spinner; its download has its own time-out.
            while (CrossPromotionAds.instance is { } ads && ads.IsVideoOnTheWay(path)) yield return null;
            // The disk is asked on a worker thread while the routine polls once a frame, so a slow
            // disk does not hold up the game.
            var there = Task.Run(() => File.Exists(path));
            yield return new WaitUntil(() => there.IsCompleted);
            // Not here after all: the default game's clip, under its own name, rather than a spinner for ever.
            if (!there.IsCompletedSuccessfully || !there.Result)
            {
                Log.Info("video: " + Path.GetFileName(path) + " is not here; the default game is shown");
                if (GameTitle is not null) GameTitle.Content = DefaultTitle;
                SetStoreAction(DefaultPackage);
                path = null;
            }
        }

        videoPlayer.IsLooping = true;
        videoPlayer.Url = path;
        // The clip is set even when there is a file, because the player falls back to it when the
        // decoder cannot open or play that file. A null Url selects the clip directly.
        videoPlayer.Clip = DefaultVideoToPlay;
        videoPlayer.Prepare();
        // Prepare has already made the texture, but IsPrepared turns true only when the player's
        // Update has put a first frame into it, hence the wait that follows.
        if (rawImage is not null) rawImage.Texture = videoPlayer.Texture;
        while (!videoPlayer.IsPrepared) yield return null;
        Log.Info("Done Preparing Video");
        if (rawImage is not null)
        {
            rawImage.Color = rawImage.Color with { A = 1f };
            // Assigned again because the player replaces its texture with one of the clip's size
            // if the decoder fails during the wait.
            rawImage.Texture = videoPlayer.Texture;
        }

        SetIndicator(0f, spinning: false);
        _preparing = null;
    }

    /// <summary>
    /// The title on screen decides: the first catalogue entry with that title supplies the package,
    /// and the argument is used only when none matches, as with a default title absent from the
    /// catalogue.
    /// </summary>
    public void OnClick(string pckgName)
    {
        if (CrossPromotionAds.instance?.jsonData is { } catalogue && GameTitle is not null)
        {
            foreach (var entry in catalogue.Videos)
            {
                if (entry.Title == GameTitle.Content)
                {
                    pckgName = entry.Package;
                    break;
                }
            }
        }

        StoreLinks.Open(StoreLinks.Market(pckgName));
    }

    public void VideoAdWatchClosedWithoutReward()
    {
        // Undoes the step made by the request: offering entry 0 saved 1, and this puts 0 back. A
        // result of -1 is allowed, since the next request turns it into 0.
        PrefKeys.NextGameIndex.Set(PrefKeys.NextGameIndex.Get() - 1);
        Preferences.Save();
    }

    public void ShowIOSToastMessage(string msg)
    {
        if (iOSToastMsg is null) return;
        // A toast still showing has its timer stopped first. Otherwise a message sent 3 seconds
        // after another would vanish 1 second later, when the first one's 4 seconds ran out.
        if (_toastRoutine is { IsFinished: false })
        {
            iOSToastMsg.SetActive(false);
            StopRoutine(_toastRoutine);
        }

        iOSToastMsg.SetActive(true);
        if (iOSToastMsg.Node.ChildCount > 0 && iOSToastMsg.Node.GetChild(0).SceneObject.GetComponent<Text>() is { } text) text.Content = msg;
        _toastRoutine = StartRoutine(HideToast());
    }

    private IEnumerator HideToast()
    {
        yield return new WaitForSeconds(ToastSeconds);
        if (iOSToastMsg is { ActiveSelf: true }) iOSToastMsg.SetActive(false);
    }

    /// <summary>
    /// Parts not set in the scene come out as null, so callers must use a null check on each.
    /// </summary>
    private IEnumerable<SceneObject?> PopupParts()
    {
        yield return MaskImage;
        yield return rawImage?.SceneObject;
        yield return GameTitle?.SceneObject;
        yield return VideoPromoButton?.SceneObject;
        yield return NoThanks?.SceneObject;
        yield return WatchNow?.SceneObject;
    }

    /// <summary>
    /// An alpha of 0 hides the indicator while its object stays active; the rotation is switched
    /// separately.
    /// </summary>
    private void SetIndicator(float alpha, bool spinning)
    {
        if (LoadingIndicatorImage is null) return;
        LoadingIndicatorImage.Color = Color.White with { A = alpha };
        if (LoadingIndicatorImage.GetComponent<LoadingRotate>() is { } spin) spin.Enabled = spinning;
    }
}
