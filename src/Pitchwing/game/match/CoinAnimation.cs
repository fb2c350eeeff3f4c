using System.Numerics;
using Pitchwing.Engine;

namespace Pitchwing.Match;

/// <summary>On a coin sprite: moves it to the origin over one frame's time when it appears.</summary>
public class CoinAnimation : Component
{
    protected override void Start() => Tween.Move(Node, Vector3.Zero, GameTime.DeltaTime);
}
