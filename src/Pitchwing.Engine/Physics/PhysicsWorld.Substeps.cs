using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Pitchwing.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Enough sub-steps that no continuous body closes in on anything its path this step meets by
    /// more than <see cref="SubstepTravel"/> of its smallest half-size between two contact checks.
    /// Shapes the path misses, or a flat face the body only slides along, ask for none.
    /// </summary>
    private int CountSubsteps(float dt)
    {
        int n = 1;
        foreach (var link in _stepLinks)
        {
            var r = link.Owner;
            if (r is null || r.CollisionDetection != CollisionDetectionMode.Continuous || r.IsKinematic) continue;
            var body = link.Body;
            if (!body.IsActive || body.Shapes.Count == 0 || !float.IsFinite(link.MinExtent)) continue;
            float allowed = SubstepTravel * link.MinExtent;
            if (!(allowed > 0f)) continue;
            Vector3 velocity = body.Velocity;
            float others = link == _fastestLink ? _secondSpeed : _fastestSpeed;
            if ((velocity.Length() + others) * dt <= allowed) continue;

            var start = ShapeBounds(body);
            var step = velocity * dt;
            var box = start;
            JBoundingBox.AddPointInPlace(ref box, start.Min + (JVector)step);
            JBoundingBox.AddPointInPlace(ref box, start.Max + (JVector)step);
            var grow = new JVector(others * dt + allowed);
            box = new JBoundingBox(box.Min - grow, box.Max + grow);

            var sink = new PathSink(this, body, start, velocity, dt, allowed);
            _world.DynamicTree.Query(ref sink, box);
            if (sink.Travel <= allowed) continue;
            int needed = (int)MathF.Ceiling(sink.Travel / allowed);
            if (needed > n) n = needed;
        }

        return Math.Clamp(n, 1, Math.Max(1, MaxSubsteps));
    }

    private static JBoundingBox ShapeBounds(RigidBody body)
    {
        var shapes = body.Shapes;
        var box = shapes[0].WorldBoundingBox;
        for (int i = 1; i < shapes.Count; i++)
        {
            var b = shapes[i].WorldBoundingBox;
            JBoundingBox.AddPointInPlace(ref box, b.Min);
            JBoundingBox.AddPointInPlace(ref box, b.Max);
        }

        return box;
    }

    /// <summary>
    /// How far a box moving by <paramref name="travel"/> (its centre from <paramref name="centre"/>,
    /// its half-size <paramref name="half"/>) closes in on a fixed box this step, or a negative
    /// number when its path does not come within <paramref name="margin"/> of it. Against an exact
    /// box (<paramref name="exact"/>) only the approach across the face it meets counts while the
    /// path stays over that face; otherwise the whole travel does.
    /// </summary>
    internal static float Approach(Vector3 centre, Vector3 half, Vector3 travel, Vector3 min, Vector3 max, float margin, bool exact)
    {
        var lo = min - half - new Vector3(margin);
        var hi = max + half + new Vector3(margin);
        float enter = 0f, exit = 1f;
        int enterAxis = -1;
        for (int axis = 0; axis < 3; axis++)
        {
            float c = centre[axis], d = travel[axis];
            if (MathF.Abs(d) < 1e-9f)
            {
                if (c < lo[axis] || c > hi[axis]) return -1f;
                continue;
            }

            float t0 = (lo[axis] - c) / d, t1 = (hi[axis] - c) / d;
            if (t0 > t1) (t0, t1) = (t1, t0);
            if (t0 > enter)
            {
                enter = t0;
                enterAxis = axis;
            }

            if (t1 < exit) exit = t1;
            if (enter > exit) return -1f;
        }

        float whole = travel.Length();
        if (!exact) return whole;

        // The face met: the one the path enters through, or, starting inside, the nearest one.
        int k = enterAxis;
        if (k < 0)
        {
            float least = float.PositiveInfinity;
            for (int axis = 0; axis < 3; axis++)
            {
                float depth = MathF.Min(centre[axis] - lo[axis], hi[axis] - centre[axis]);
                if (depth < least)
                {
                    least = depth;
                    k = axis;
                }
            }
        }

        // Over the face the whole way: edges and corners are left to the whole travel.
        var end = centre + travel;
        for (int axis = 0; axis < 3; axis++)
        {
            if (axis == k) continue;
            if (centre[axis] < min[axis] || centre[axis] > max[axis] || end[axis] < min[axis] || end[axis] > max[axis]) return whole;
        }

        bool fromAbove = centre[k] - lo[k] > hi[k] - centre[k];
        return MathF.Max(0f, fromAbove ? -travel[k] : travel[k]);
    }

    private struct PathSink(PhysicsWorld world, RigidBody self, JBoundingBox start, Vector3 velocity, float dt, float margin) : ISink<IDynamicTreeProxy>
    {
        /// <summary>The most the body closes in on any one shape its path meets.</summary>
        public float Travel;

        public void Add(in IDynamicTreeProxy item)
        {
            if (item is not RigidBodyShape shape || shape.RigidBody is not { } other || other == self) return;
            world._shapeOwners.TryGetValue(shape.ShapeId, out var collider);
            if (collider is { IsTrigger: true }) return;

            Vector3 otherVelocity = other.Velocity, otherSpin = other.AngularVelocity;
            if (other.Tag is BodyLink { Driven: true } link)
            {
                otherVelocity = link.DriveVelocity;
                otherSpin = link.DriveAngularVelocity;
            }

            if (other.MotionType == MotionType.Static) otherVelocity = otherSpin = Vector3.Zero;
            var box = shape.WorldBoundingBox;
            Vector3 min = box.Min, max = box.Max;
            // A turning body sweeps its box's far corners at most this far.
            float turn = otherSpin.Length(), swing = 0f;
            bool still = turn == 0f;
            if (!still)
            {
                Vector3 pivot = other.Position;
                float reach = Vector3.Max(Vector3.Abs(min - pivot), Vector3.Abs(max - pivot)).Length();
                swing = turn * reach * dt;
                min -= new Vector3(swing);
                max += new Vector3(swing);
            }

            Vector3 startMin = start.Min, startMax = start.Max;
            var centre = 0.5f * (startMin + startMax);
            var half = 0.5f * (startMax - startMin);
            bool exact = still && collider is BoxCollider { IsAlignedBox: true } && IsUnturned(other.Orientation);
            float travel = Approach(centre, half, (velocity - otherVelocity) * dt, min, max, margin, exact);
            if (travel < 0f) return;
            travel += swing;
            if (travel > Travel) Travel = travel;
        }

        private static bool IsUnturned(Quaternion q) => MathF.Abs(q.W) > 1f - 1e-6f;
    }
}
