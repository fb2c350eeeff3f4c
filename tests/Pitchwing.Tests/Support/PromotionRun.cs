/*
 * Builds the other-games screen in a headless host with its settings, app info, reachability, web
 * client and URL opener replaced by test versions, so a test can drive the screen and read back
 * what it shows. A typical test takes a folder from UniqueFolder, serves Routes over a Catalogue
 * from a loopback server, constructs the run with that server's address, then calls Open, Settle
 * and Shown in that order. Open only starts the work; Settle steps the host until no download is
 * pending, and Shown reads the scene as it stands at that moment. The static helpers need no run
 * and can prepare data before one exists.
 */
using System.Text;
using System.Text.Json;
using Pitchwing.Desktop.Services;
using Pitchwing.Engine;
using Pitchwing.Platform;
using Pitchwing.Scenes;
using Pitchwing.Services.Outreach;
using StbImageWriteSharp;

namespace Pitchwing.Tests.Support;

/// <summary>
/// The other-games screen in a headless run of its own, over a data folder unique to the test,
/// fetching from a loopback server (or an address where nothing listens).
/// </summary>
public sealed class PromotionRun : IDisposable
{
    private readonly HttpClient _http;

    /// <param name="handler">Answers in memory instead of over sockets, for runs of thousands of downloads.</param>
    public PromotionRun(string server, string folder, NetworkReachability reachability = NetworkReachability.ReachableViaLocalAreaNetwork, float timeoutSeconds = 10f, HttpMessageHandler? handler = null)
    {
        // Redirects are not followed by the default handler, so a 3xx answer reaches the web
        // client as it was sent. The HttpClient owns whichever handler it gets, so one passed in
        // by a test is disposed together with this run.
        _http = new HttpClient(handler ?? new SocketsHttpHandler { AllowAutoRedirect = false });
        Folder = folder;
        DataFolder = Path.Combine(folder, "data");
        Host = new HeadlessHost();
        Settings.Set(OutreachSettings.PromotionServerKey, server);
        Settings.SetFloat(OutreachSettings.PromotionTimeoutKey, timeoutSeconds);
        // The services are set before the ads component is added and the first step runs, so that
        // anything either of them reads from PlatformServices is already the test's version.
        PlatformServices.Settings = Settings;
        PlatformServices.AppInfo = new FixedAppInfo(PersistentDataPath: DataFolder);
        PlatformServices.Reachability = new FixedReachability(reachability);
        // The same timeout goes to the setting above and to the web client; changing only one
        // would leave the two limits apart.
        PlatformServices.WebClient = new HttpWebClient(_http, TimeSpan.FromSeconds(timeoutSeconds));
        PlatformServices.UrlOpener = Links;
        Ads = new SceneObject("CrossPromotionAds").AddComponent<CrossPromotionAds>();
        var canvas = UIFactory.CreateCanvas(Host.Runtime, "Screens");
        Window = PromotionScreens.BuildOtherGames(canvas.Node, out _, out _);
        List = Window.GetComponent<ShowCrossPromoGames>()!;
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public string Folder { get; }
    public string DataFolder { get; }
    public MemorySettings Settings { get; } = new();
    public RecordingUrlOpener Links { get; } = new();
    public CrossPromotionAds Ads { get; }
    public SceneObject Window { get; }
    public ShowCrossPromoGames List { get; }
    /// <summary>
    /// Read through Ads on each access, so it gives the component's current cache and not one
    /// captured in the constructor.
    /// </summary>
    public PromotionCache Cache => Ads.Cache!;
    public SceneObject Loading => List.PrototypeLoading!;

    /// <summary>Shows the screen, as the menu's button does.</summary>
    public void Open()
    {
        Window.SetActive(true);
        Host.StepFrames(2);
    }

    /// <summary>Steps until nothing is in flight any more (the catalogue download included).</summary>
    public void Settle() => Wait.Until(Host, () => Ads.Pending == 0, "the downloads settled");

    /// <summary>The game buttons on the screen, in the order they were placed.</summary>
    public List<(string Title, Texture2D? Icon, Button Button)> Shown()
    {
        var shown = new List<(string, Texture2D?, Button)>();
        foreach (var child in List.PrototypeContent!.Node.Children)
        {
            var o = child.SceneObject;
            // Skips children that are destroyed, hidden or without the prototype tag, so the
            // result can be shorter than the container's child list.
            if (o.IsDestroyed || !o.ActiveSelf || !o.CompareTag(CrossPromotionAds.PrototypeTag)) continue;
            // Position gives the meaning: child 0 holds the picture and child 1 the title, so a
            // prototype with its children reordered breaks this reading. The texture is null when
            // the image has none.
            shown.Add((o.Node.GetChild(1).SceneObject.GetComponent<Text>()!.Content, o.Node.GetChild(0).SceneObject.GetComponent<Image>()!.Texture, o.GetComponent<Button>()!));
        }

        return shown;
    }

    public List<string> ShownTitles() => Shown().ConvertAll(s => s.Title);

    public void Dispose()
    {
        // The host goes first, so the HTTP client still exists while the scene is torn down.
        Host.Dispose();
        _http.Dispose();
    }

    /// <summary>A catalogue of games (package, icon, title) and videos (package, video, title, address).</summary>
    public static string Catalogue(IEnumerable<(string Package, string Icon, string Title)> games, IEnumerable<(string Package, string Video, string Title, string Url)>? videos = null)
    {
        // Each game becomes an object with one key whose value is a plain array, so the order
        // package, icon, title is part of the format and must not change.
        var root = new Dictionary<string, object>
        {
            [PromotionCatalogue.GameDetailsKey] = games.Select(g => new Dictionary<string, string[]> { [PromotionCatalogue.GameFieldsKey] = [g.Package, g.Icon, g.Title] }).ToList(),
        };
        // With null the videos key is absent from the JSON; an empty sequence writes the key with
        // an empty array, which lets a test tell the two apart.
        if (videos is not null)
        {
            root[PromotionCatalogue.VideoDetailsKey] = videos.Select(v => new Dictionary<string, string[]> { [PromotionCatalogue.VideoFieldsKey] = [v.Package, v.Video, v.Title, v.Url] }).ToList();
        }

        return JsonSerializer.Serialize(root);
    }

    /// <summary>A small PNG of one colour.</summary>
    public static byte[] Png(byte r, byte g, byte b, int size = 8)
    {
        // Four bytes a pixel, so the default size of 8 gives 8 * 8 * 4 = 256 bytes; the loop below
        // steps by four and sets alpha to 255 for an opaque picture.
        var pixels = new byte[size * size * 4];
        for (int i = 0; i < pixels.Length; i += 4) (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (r, g, b, 255);
        using var output = new MemoryStream();
        new ImageWriter().WritePng(pixels, size, size, ColorComponents.RedGreenBlueAlpha, output);
        return output.ToArray();
    }

    /// <summary>Serves the catalogue at the catalogue path and a picture (or <paramref name="icon"/>'s answer) for every icon.</summary>
    public static Func<string, LoopbackHttpServer.Answer> Routes(string catalogue, Func<string, LoopbackHttpServer.Answer?>? icon = null) => path =>
    {
        if (path == OutreachSettings.AndroidJsonPath) return LoopbackHttpServer.Json(catalogue);
        if (path.StartsWith(OutreachSettings.AndroidImagePath, StringComparison.Ordinal))
        {
            // The name is what follows the image path, unescaped and with its extension:
            // IconPath("Chess") arrives here as "Chess.jpg".
            string name = Uri.UnescapeDataString(path[OutreachSettings.AndroidImagePath.Length..]);
            // A null from the icon callback falls back to a generated PNG, whatever extension the
            // name has. Its green follows the name's length, 9 characters giving 180, so names of
            // equal length share a colour.
            return icon?.Invoke(name) ?? LoopbackHttpServer.Bytes(Png(200, (byte)(name.Length * 20), 40), "image/png");
        }

        return LoopbackHttpServer.Status(404, "no such file");
    };

    public static string IconPath(string name) => OutreachSettings.AndroidImagePath + name + ".jpg";

    public static string UniqueFolder(string what) =>
        Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "pitchwing-promo-" + what + "-" + Guid.NewGuid().ToString("N"))).FullName;

    /// <summary>
    /// Looks at the content and not the extension: a JPEG starts with FF D8 FF, so a PNG stored
    /// under a .jpg name gives false, as does a file shorter than three bytes.
    /// </summary>
    public static bool IsJpeg(string path)
    {
        var head = new byte[3];
        using var file = File.OpenRead(path);
        return file.Read(head, 0, 3) == 3 && head[0] == 0xFF && head[1] == 0xD8 && head[2] == 0xFF;
    }

    public static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);
}
