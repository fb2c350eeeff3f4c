/*
 * Forwards static calls to the PhysicsWorld of the current runtime, so callers need no world
 * reference and no state lives here. The Raycast overloads all end in World.Raycast; the shorter
 * ones fill in an infinite distance, Layers.DefaultRaycastMask, or both. That mask leaves out the
 * IgnoreRaycast layer, so hitting it takes an overload with an explicit mask.
 */
using System.Numerics;

namespace Pitchwing.Engine;

/// <summary>Physics of the current runtime: gravity, ray casts and layer rules.</summary>
public static class Physics
{
    /// <summary>
    /// Looked up again on every access, so the result follows Runtime.Current; a stored world would
    /// not.
    /// </summary>
    public static PhysicsWorld World => PhysicsWorld.Of(Runtime.Current);

    public static Vector3 Gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit, bool hitTriggers = false) =>
        World.Raycast(origin, direction, maxDistance, layerMask, out hit, hitTriggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit) =>
        World.Raycast(origin, direction, maxDistance, Layers.DefaultRaycastMask, out hit);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit) =>
        World.Raycast(origin, direction, float.PositiveInfinity, Layers.DefaultRaycastMask, out hit);

    /// <summary>
    /// Answers only whether something was hit; the hit details are discarded.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastMask) =>
        World.Raycast(origin, direction, maxDistance, layerMask, out _);

    public static bool Raycast(Ray ray, float maxDistance, int layerMask, out RaycastHit hit, bool hitTriggers = false) =>
        World.Raycast(ray.Origin, ray.Direction, maxDistance, layerMask, out hit, hitTriggers);

    public static bool Raycast(Ray ray, float maxDistance, out RaycastHit hit) =>
        World.Raycast(ray.Origin, ray.Direction, maxDistance, Layers.DefaultRaycastMask, out hit);

    public static bool Raycast(Ray ray, out RaycastHit hit) =>
        World.Raycast(ray.Origin, ray.Direction, float.PositiveInfinity, Layers.DefaultRaycastMask, out hit);

    /// <summary>
    /// The rule is symmetric, and passing false for ignore lets the two layers meet again.
    /// </summary>
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => World.IgnoreLayerCollision(layerA, layerB, ignore);

    public static bool GetIgnoreLayerCollision(int layerA, int layerB) => World.GetIgnoreLayerCollision(layerA, layerB);
}
