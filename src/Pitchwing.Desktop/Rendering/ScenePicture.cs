using RlTexture = Raylib_cs.Texture2D;

namespace Pitchwing.Desktop.Rendering;

/// <summary>
/// The last frame of a scene in which nothing changes — the menu's stadium behind its buttons —
/// kept as a picture: once a frame's <see cref="SceneFingerprint"/> has held for
/// <see cref="SameFramesBeforeCapture"/> frames the drawn scene is read back, and frames with
/// that fingerprint show it as one quad instead of drawing the scene. Any change draws in full
/// again.
/// </summary>
internal sealed class ScenePicture : IDisposable
{
    public const int SameFramesBeforeCapture = 3;

    private RlTexture _texture;
    private ulong _fingerprint;
    private int _sameFrames;
    private bool _valid;

    /// <summary>Pictures taken so far.</summary>
    public int Captures { get; private set; }

    /// <summary>Notes this frame's fingerprint; true when the kept picture shows exactly this frame.</summary>
    public bool Shows(ulong fingerprint)
    {
        if (fingerprint != _fingerprint)
        {
            _fingerprint = fingerprint;
            _sameFrames = 1;
            _valid = false;
            return false;
        }

        _sameFrames++;
        return _valid;
    }

    /// <summary>After a frame drawn in full: whether it has held long enough to be kept.</summary>
    public bool WantsCapture => !_valid && _sameFrames >= SameFramesBeforeCapture;

    /// <summary>Keeps what the window holds now as the picture of the noted fingerprint.</summary>
    public void Capture()
    {
        _valid = ScreenCopy.Capture(ref _texture);
        if (_valid) Captures++;
    }

    public void Show() => ScreenCopy.Show(_texture);

    public void Forget() => _valid = false;

    public void Dispose()
    {
        ScreenCopy.Release(ref _texture);
        _valid = false;
    }
}
