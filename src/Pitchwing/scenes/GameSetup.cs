using Pitchwing.Content;
using Pitchwing.Engine;

namespace Pitchwing.Scenes;

/// <summary>Puts the game into a runtime: its scenes by build index and its generated content.</summary>
public static class GameSetup
{
    public const int MenuScene = 0;
    public const int MatchScene = 1;

    public static void Install(Runtime runtime)
    {
        GameLayers.Register();
        ContentLibrary.Register(runtime.Resources);
        runtime.Scenes.Register(MenuScene, "Menu", MenuSceneBuilder.Build);
        runtime.Scenes.Register(MatchScene, "Match", MatchSceneBuilder.Build);
    }
}
