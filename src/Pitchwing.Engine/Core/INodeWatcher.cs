namespace Pitchwing.Engine;

/// <summary>Told each time a watched node's world transform may have changed (its <see cref="Node.Version"/> moves on).</summary>
internal interface INodeWatcher
{
    void NodeMoved(Node node);
}
