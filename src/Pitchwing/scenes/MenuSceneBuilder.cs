using Pitchwing.Engine;

namespace Pitchwing.Scenes;

public static class MenuSceneBuilder
{
    public static void Build()
    {
        _ = new SceneObject("Menu");
    }
}
