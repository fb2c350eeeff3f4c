using Pitchwing.Engine;

namespace Pitchwing.AI;

/// <summary>Holds the marker objects of the computer's planned shot path, one per waypoint.</summary>
public class MyMultiSelection : Component
{
    public List<SceneObject> _gos = [];
    public int count;
}
