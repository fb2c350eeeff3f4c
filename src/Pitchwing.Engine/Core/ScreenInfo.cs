namespace Pitchwing.Engine;

public enum ScreenOrientation { Portrait, Landscape }

/// <summary>The drawing surface in pixels; the host keeps it current.</summary>
public sealed class ScreenInfo
{
    public int Width { get; private set; } = 540;
    public int Height { get; private set; } = 960;
    public float Dpi { get; set; } = 96f;

    /// <summary>Seconds of no input before the screen may sleep; negative means never.</summary>
    public int SleepTimeout { get; set; } = -1;

    public ScreenOrientation Orientation => Width > Height ? ScreenOrientation.Landscape : ScreenOrientation.Portrait;

    /// <summary>Bumped on every change of size, so components can notice a resize cheaply.</summary>
    public int Version { get; private set; }

    public void SetSize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        Version++;
    }
}

/// <summary>The screen of the running game.</summary>
public static class Screen
{
    public static int Width => Runtime.Current.Screen.Width;
    public static int Height => Runtime.Current.Screen.Height;
    public static float Dpi => Runtime.Current.Screen.Dpi;
    public static ScreenOrientation Orientation => Runtime.Current.Screen.Orientation;

    public static int SleepTimeout
    {
        get => Runtime.Current.Screen.SleepTimeout;
        set => Runtime.Current.Screen.SleepTimeout = value;
    }
}
