using System.Numerics;
using Pitchwing.Engine;

namespace Pitchwing.Keeper;

/// <summary>One node's local position and rotation at one moment.</summary>
public readonly record struct PositionRotationData(Vector3 position, Quaternion rotation)
{
    public static PositionRotationData Of(Node node) => new(node.LocalPosition, node.LocalRotation);
}

/// <summary>The local poses of an arm's three bones at one moment.</summary>
public readonly record struct BoneData(PositionRotationData bone1, PositionRotationData bone2, PositionRotationData bone3)
{
    public static BoneData Of(ArmSystem arm) =>
        new(PositionRotationData.Of(arm.bone1), PositionRotationData.Of(arm.bone2), PositionRotationData.Of(arm.bone3));
}
