using Pitchwing.Engine;

namespace Pitchwing.Scenes;

/// <summary>Brings a window back when the one opened from it closes, however it was closed (button or back key).</summary>
public sealed class WindowReturn : Component
{
    public SceneObject? Opened { get; set; }
    public SceneObject? ReturnTo { get; set; }

    private bool _wasOpen;

    protected override void LateUpdate()
    {
        bool open = Opened is { ActiveSelf: true };
        if (_wasOpen && !open && ReturnTo is { IsDestroyed: false } back) back.SetActive(true);
        _wasOpen = open;
    }
}
