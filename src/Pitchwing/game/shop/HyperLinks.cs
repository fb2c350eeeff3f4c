/*
 * Hooks OpenUrl to the Button on its own scene object from Start until OnDestroy; a press hands
 * url to the live start-up controller, or without one opens it directly if it is a web address.
 */
using Pitchwing.Engine;
using Pitchwing.Platform;

namespace Pitchwing.Shop;

/// <summary>A button that opens a fixed web address in the system's browser.</summary>
public sealed class HyperLinks : Component
{
    public string url = "";

    private Button? _button;

    protected override void Start()
    {
        _button = GetComponent<Button>();
        if (_button is not null) _button.OnClick += OpenUrl;
    }

    protected override void OnDestroy()
    {
        if (_button is not null) _button.OnClick -= OpenUrl;
    }

    private void OpenUrl()
    {
        // Links checks the address itself and logs a failed open.
        if (LoadGame.Instance is { } controller) { controller.Links(url); return; }
        if (PlatformServices.IsWebAddress(url, out _)) PlatformServices.UrlOpener.Open(url);
        else Log.Warning("refused to open a link that is not a web address: " + url);
    }
}
