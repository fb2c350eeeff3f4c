/*
 * Turns the object in LateUpdate, from the offset between its own position and the target's.
 * Smooth mode closes part of the remaining angle each frame; the other mode sets the whole
 * rotation through FromTo. A missing or destroyed target, or one at almost the same position,
 * leaves the rotation unchanged.
 */
using System.Numerics;
using Pitchwing.Engine;

namespace Pitchwing.Presentation;

/// <summary>Keeps its object turned toward a target, smoothly or at once.</summary>
public class SmoothLookAt : Component
{
    public SceneObject? target;
    public float damping = 6f;
    public bool smooth = true;
    public Node _myTransform = null!;

    protected override void Awake() => _myTransform = Node;

    protected override void LateUpdate()
    {
        if (target is null || target.IsDestroyed) return;
        var toTarget = target.Node.Position - _myTransform.Position;
        if (smooth)
        {
            if (toTarget.LengthSquared() < 1e-10f) return;
            var look = Angles.LookRotation(toTarget, Vector3.UnitY);
            // At damping 6, a 0.02 second frame covers 0.12 of the remaining turn; the clamp stops
            // a long frame from overshooting.
            _myTransform.Rotation = Quaternion.Slerp(_myTransform.Rotation, look, Math.Clamp(GameTime.DeltaTime * damping, 0f, 1f));
        }
        else
        {
            float length = toTarget.Length();
            var direction = length > 0.00001f ? toTarget / length : Vector3.Zero;
            // The backward axis is carried onto the direction, as the rule asks.
            if (direction != Vector3.Zero) _myTransform.Rotation = FromTo(-Vector3.UnitZ, direction);
        }
    }

    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float dot = Math.Clamp(Vector3.Dot(from, to), -1f, 1f);
        if (dot > 0.999999f) return Quaternion.Identity;
        // Opposite vectors have a zero cross product, which cannot be normalized into an axis, so
        // a half turn about Y is used.
        if (dot < -0.999999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(from, to));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(dot));
    }
}
