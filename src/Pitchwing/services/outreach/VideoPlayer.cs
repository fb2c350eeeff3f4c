using Pitchwing.Content;
using Pitchwing.Engine;
using Pitchwing.Platform;

namespace Pitchwing.Services.Outreach;

/// <summary>
/// Plays a video file into a texture, through the platform's decoder; with no file, no decoder,
/// or a file the decoder gives up on, it plays its built-in clip instead. Silent: promotional
/// videos play muted. Frames are shown at the video's rate in real time, whatever the game's clock.
/// </summary>
public sealed class VideoPlayer : Component
{
    /// <summary>The file to play; null or "" plays <see cref="Clip"/>.</summary>
    public string? Url;

    /// <summary>The built-in clip.</summary>
    public PromoClip? Clip;

    public bool IsLooping = true;

    private IVideoStream? _stream;
    private double _time, _nextFrame;
    private bool _playing, _loaded;

    public bool IsPrepared { get; private set; }

    public bool IsPlaying => _playing;

    /// <summary>True while the built-in clip stands in for the file.</summary>
    public bool PlaysClip { get; private set; }

    /// <summary>Where the frames go; made by the first preparation.</summary>
    public Texture2D? Texture { get; private set; }

    /// <summary>Frames shown since the last preparation.</summary>
    public int FramesShown { get; private set; }

    public void Prepare()
    {
        Close();
        IsPrepared = false;
        _loaded = true;
        FramesShown = 0;
        _time = _nextFrame = 0;
        PlaysClip = string.IsNullOrEmpty(Url);
        if (!PlaysClip)
        {
            _stream = PlatformServices.VideoDecoder.Open(Url!);
            if (_stream is null)
            {
                Log.Info("video: no decoder for " + Path.GetFileName(Url) + "; the built-in clip plays");
                PlaysClip = true;
            }
        }

        int width = _stream?.Width ?? PromoClip.Width, height = _stream?.Height ?? PromoClip.Height;
        if (Texture is null || Texture.Width != width || Texture.Height != height)
        {
            Texture = new Texture2D(width, height, "Video") { Wrap = TextureWrap.Clamp, Filter = TextureFilter.Bilinear };
        }
    }

    public void Play() => _playing = true;

    public void Stop()
    {
        _playing = false;
        _loaded = false;
        Close();
        IsPrepared = false;
    }

    protected override void Update()
    {
        if (Texture is null || !_loaded) return;
        if (_stream is { Failed: true })
        {
            Log.Info("video: " + Path.GetFileName(Url) + " could not be played; the built-in clip plays");
            Close();
            PlaysClip = true;
            if (Texture.Width != PromoClip.Width || Texture.Height != PromoClip.Height)
            {
                Texture = new Texture2D(PromoClip.Width, PromoClip.Height, "Video") { Wrap = TextureWrap.Clamp, Filter = TextureFilter.Bilinear };
            }
        }

        // The first frame makes it prepared; after that frames advance only while playing.
        if (IsPrepared && !_playing) return;
        if (IsPrepared) _time += GameTime.UnscaledDeltaTime;
        if (IsPrepared && _time < _nextFrame) return;
        float rate = _stream?.FrameRate ?? PromoClip.FrameRate;
        if (_stream is not null)
        {
            if (!_stream.TryTakeFrame(Texture.Pixels)) return;
        }
        else
        {
            Clip ??= new PromoClip(StreamVideo.DefaultTitleText);
            if (!IsLooping && _time >= PromoClip.Length) return;
            Clip.Render(Texture.Pixels, _time);
        }

        Texture.Apply();
        FramesShown++;
        IsPrepared = true;
        _nextFrame = Math.Max(_nextFrame + 1.0 / rate, _time);
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Close();

    private void Close()
    {
        _stream?.Dispose();
        _stream = null;
    }
}
