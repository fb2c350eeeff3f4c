using Pitchwing.Engine;

namespace Pitchwing.Scenes;

public static class MatchSceneBuilder
{
    public static void Build()
    {
        _ = new SceneObject("Match");
    }
}
