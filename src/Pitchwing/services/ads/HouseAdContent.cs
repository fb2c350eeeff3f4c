using Pitchwing.Content;
using Pitchwing.Engine;

namespace Pitchwing.Services.Ads;

/// <summary>What a house ad promotes: another game, its pitch, its icon (or none) and its store page.</summary>
public sealed record HouseAdContent(string Title, string Blurb, Texture2D? Icon, string StoreUrl);

/// <summary>Where house ads get their content; the catalogue of promoted games can stand behind it.</summary>
public interface IHouseAdProvider
{
    /// <summary>The next game to promote; called on the main thread when an ad opens.</summary>
    HouseAdContent Next();
}

/// <summary>Our own other games, drawn in code, in turn.</summary>
public sealed class BuiltInHouseAds : IHouseAdProvider
{
    private readonly HouseAdContent?[] _made = new HouseAdContent?[3];
    private int _next;

    public HouseAdContent Next()
    {
        int i = _next;
        _next = (_next + 1) % _made.Length;
        return _made[i] ??= Make(i);
    }

    private static HouseAdContent Make(int i) => i switch
    {
        0 => new HouseAdContent("Keeper Rush", "Dive, stretch and punch away a storm of shots. How long can you keep a clean sheet?",
            Icon(Bitmap.Rgb(24, 120, 200), Bitmap.Rgb(255, 214, 64)), "https://pitchwing.example.com/games/keeper-rush"),
        1 => new HouseAdContent("Skyline Hoops", "Swish baskets across the rooftops of a city that never sleeps.",
            Icon(Bitmap.Rgb(214, 92, 28), Bitmap.Rgb(40, 24, 16)), "https://pitchwing.example.com/games/skyline-hoops"),
        _ => new HouseAdContent("Harbour Golf", "Nine calm holes by the sea. Mind the seagulls.",
            Icon(Bitmap.Rgb(34, 150, 96), Bitmap.Rgb(250, 250, 250)), "https://pitchwing.example.com/games/harbour-golf"),
    };

    /// <summary>A rounded tile with a ball on it, in the game's two colours.</summary>
    private static Texture2D Icon(Color32 tile, Color32 ball)
    {
        const int size = 128;
        var bmp = new Bitmap(size, size);
        bmp.FillCircle(size * 0.5f, size * 0.5f, size * 0.48f, tile);
        bmp.FillCircle(size * 0.5f, size * 0.54f, size * 0.26f, Bitmap.Scale(tile, 0.6f));
        bmp.FillCircle(size * 0.5f, size * 0.48f, size * 0.26f, ball);
        // A seam across the ball and a shine on it.
        bmp.FillRect((int)(size * 0.25f), (int)(size * 0.46f), (int)(size * 0.5f), (int)(size * 0.04f), Bitmap.Scale(ball, 0.7f));
        bmp.FillCircle(size * 0.4f, size * 0.38f, size * 0.07f, Bitmap.Lerp(ball, Bitmap.Rgb(255, 255, 255), 0.7f));
        bmp.Outline(3, Bitmap.Rgb(255, 255, 255, 200));
        return bmp.ToTexture("HouseAdIcon");
    }
}
