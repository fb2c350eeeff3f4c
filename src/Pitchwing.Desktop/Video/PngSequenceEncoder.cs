/*
 * Start stores the picture size and makes the folder, each Write saves one numbered picture there,
 * and Finish returns the folder. Start must come first, because Write takes the size from the
 * fields it sets.
 */
using StbImageWriteSharp;

namespace Pitchwing.Desktop.Video;

/// <summary>Without an encoder on the system the replay becomes numbered PNG pictures in a folder of their own.</summary>
internal sealed class PngSequenceEncoder(string folder) : IFrameEncoder
{
    private readonly ImageWriter _writer = new();
    private int _width, _height, _count;

    public string Output => folder;

    public void Start(int width, int height, float frameRate)
    {
        _width = width;
        _height = height;
        Directory.CreateDirectory(folder);
    }

    public void Write(byte[] rgba)
    {
        _count++;
        // The count is raised before the name is built, so the first picture is frame-00001.png;
        // padding to five digits keeps names sorting in frame order up to 99999.
        string path = Path.Combine(folder, $"frame-{_count:00000}.png");
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        _writer.WritePng(rgba, _width, _height, ColorComponents.RedGreenBlueAlpha, stream);
    }

    public string Finish()
    {
        if (_count == 0) throw new InvalidOperationException("no frames were taken");
        return folder;
    }

    public void Abort()
    {
        try
        {
            // The check lets Abort run before Start has made the folder, or a second time; the
            // recursive delete takes everything in it.
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Pitchwing.Engine.Log.Warning($"replay video: could not remove '{folder}' ({ex.Message})");
        }
    }
}
