using Pitchwing.Engine;
using Pitchwing.Match;
using Pitchwing.Platform;
using Pitchwing.Presentation;

namespace Pitchwing.Services.Outreach;

/// <summary>
/// The other-games button's net check: reads the start of a public page and, when anything came
/// back, marks the button as clicked in the game manager and the menu.
/// </summary>
public sealed class FindNet : Component
{
    public const int PageChars = 80;

    /// <summary>The page read; the installation's plain-HTTP probe page unless a scene sets one.</summary>
    public string? ProbeUrl;

    /// <summary>The check in flight, if any (tests and the button wait on it).</summary>
    public Task<string>? Pending { get; private set; }

    /// <summary>Checks whose answer has reached the main thread, marked or not.</summary>
    public int Answered { get; private set; }

    public void CheckNetConnection()
    {
        var runtime = SceneObject.Runtime;
        var page = GetHtmlFromUri(ProbeUrl ?? OutreachSettings.ProbeHttp);
        Pending = page;
        page.ContinueWith(done => runtime.Dispatcher.Post(() => Apply(done.Result)), TaskScheduler.Default);
    }

    private void Apply(string page)
    {
        Answered++;
        if (page.Length == 0) return;
        if (GameManager.instance is { } manager) manager.moreGamesButtonClicked = true;
        if (MainUI.share is { } menu) menu.moreGamesButtonclicked = true;
    }

    /// <summary>
    /// The first 80 characters of the page at <paramref name="resource"/>, taken in one read and
    /// padded with zero characters; "" for a status outside 200–298 or any failure.
    /// </summary>
    public static Task<string> GetHtmlFromUri(string resource) =>
        GetHtmlFromUri(PlatformServices.WebClient, resource, OutreachSettings.ProbeTimeout);

    public static async Task<string> GetHtmlFromUri(IWebClient web, string resource, TimeSpan timeout)
    {
        string html = "";
        using var cancel = new CancellationTokenSource(timeout);
        try
        {
            using var response = await web.GetAsync(resource, cancel.Token).ConfigureAwait(false);
            if (response.StatusCode is >= 200 and <= 298)
            {
                var buffer = new char[PageChars];
                using var reader = new StreamReader(response.Body);
                _ = await reader.ReadAsync(buffer.AsMemory(), cancel.Token).ConfigureAwait(false);
                html += new string(buffer);
            }
        }
        catch (Exception ex)
        {
            Log.Info("page probe: " + ex.Message);
            return "";
        }

        return html;
    }
}
