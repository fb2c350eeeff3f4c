using System.Numerics;
using Pitchwing.Desktop.Hosting;
using Pitchwing.Engine;
using Pitchwing.Replay;
using Pitchwing.Scenes;
using Pitchwing.Services.Ads;
using Pitchwing.Shot;

namespace Pitchwing.Bench;

/// <summary>
/// Brings a fresh runtime to one of the moments the frame benchmarks measure, with fixed steps
/// and a fixed seed, so every run measures the same frame.
/// </summary>
internal static class BenchViews
{
    public const string Match = "match";
    public const string MatchWall = "match wall";
    public const string Duel = "duel";
    public const string Replay = "replay";
    public const string AdCard = "ad card";
    public const string Menu = "menu";

    private const double Step = 1.0 / 60.0;

    /// <summary>An unthrottled window of the given size brought to the view, as the draw benchmarks and tools time it.</summary>
    public static RaylibHost OpenWindow(string view, int width, int height)
    {
        var host = new RaylibHost(new WindowOptions(width, height, Unthrottled: true));
        // The tools draw one moment again and again without the game moving on. In play only
        // the menu's scene holds still (the keeper breathes in the match), so only there may the
        // kept picture of an unchanging scene stand in for it.
        host.Renderer.KeepsScenePicture = view == Menu;
        try
        {
            Prepare(host, new ScriptedInput(), view);
            return host;
        }
        catch
        {
            host.Dispose();
            throw;
        }
    }

    public static void Prepare(GameHost host, ScriptedInput script, string view)
    {
        host.Runtime.Random = new GameRandom(7);
        host.Runtime.Input.Source = script;
        GameSetup.Install(host.Runtime);
        // The menu as a returning player sees it, with the privacy policy accepted long ago.
        if (view == Menu) Pitchwing.Match.PrefKeys.PrivacyPolicy.Set(1);
        host.Runtime.Scenes.LoadImmediately(view switch { Duel => GameSetup.DuelScene, Menu => GameSetup.MenuScene, _ => GameSetup.MatchScene });
        Steps(host, 150);
        switch (view)
        {
            case MatchWall:
                MatchPictures.ClickWall(host.Runtime, script);
                Steps(host, 120);
                break;
            case Replay:
                // A kick at the goal, its decision and the next turn, then the replay halfway through its flight.
                var shoot = Shoot.share ?? throw new InvalidOperationException("no shot controller");
                var p = shoot._mainCam!.WorldToScreenPoint(shoot.Node.Position);
                var start = new Vector2(p.X, p.Y);
                script.Drag(start, start + new Vector2(0f, 160f), 4);
                int turns = 0;
                Shoot.EventDidPrepareNewTurn += () => turns++;
                for (int i = 0; i < 60 * 20 && turns == 0; i++) host.Step(Step);
                var replays = RecordDebug.share ?? throw new InvalidOperationException("no replays");
                replays.Replay();
                for (int i = 0; i < 60 * 5 && !replays.IsPlaying; i++) host.Step(Step);
                if (!replays.IsPlaying) throw new InvalidOperationException("the replay did not play");
                Steps(host, 20);
                break;
            case AdCard:
                Pitchwing.Services.Ads.AdCard.Open(host.Runtime, AdCardKind.Rewarded, new BuiltInHouseAds().Next(),
                    new AdCardTiming(CloseDelaySeconds: 0.5f, VideoSeconds: 600f), new AdCardEvents(static () => { }, static () => { }, static () => { }));
                Steps(host, 60);
                break;
        }
    }

    private static void Steps(GameHost host, int frames)
    {
        for (int i = 0; i < frames; i++) host.Step(Step);
    }
}
