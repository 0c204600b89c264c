using System.Numerics;

namespace Velmor.Engine.Physics;

/// <summary>Shortcuts to the queries of the current engine's <see cref="PhysicsWorld"/>.</summary>
public static class Physics
{
    private static PhysicsWorld W => Engine.Require.GetSystem<PhysicsWorld>();

    public static PhysicsWorld World => W;

    /// <inheritdoc cref="PhysicsWorld.Ray(Vector3, Vector3, float, int, out RayHit, bool)"/>
    public static bool Ray(Vector3 origin, Vector3 direction, float maxDistance, int mask, out RayHit hit, bool includeTriggers = true) =>
        W.Ray(origin, direction, maxDistance, mask, out hit, includeTriggers);

    /// <summary>First hit of an unlimited ray on every layer.</summary>
    public static bool Ray(Vector3 origin, Vector3 direction, out RayHit hit) => W.Ray(origin, direction, out hit);

    /// <inheritdoc cref="PhysicsWorld.RayAll(Vector3, Vector3, float, int, Span{RayHit}, bool)"/>
    public static int RayAll(Vector3 origin, Vector3 direction, float maxDistance, int mask, Span<RayHit> results, bool includeTriggers = true) =>
        W.RayAll(origin, direction, maxDistance, mask, results, includeTriggers);

    /// <inheritdoc cref="PhysicsWorld.RayAll(Vector3, Vector3, float, int, bool)"/>
    public static RayHit[] RayAll(Vector3 origin, Vector3 direction, float maxDistance, int mask, bool includeTriggers = true) =>
        W.RayAll(origin, direction, maxDistance, mask, includeTriggers);

    /// <inheritdoc cref="PhysicsWorld.OverlapSphere(Vector3, float, int, Span{Collider}, bool)"/>
    public static int OverlapSphere(Vector3 center, float radius, int mask, Span<Collider> results, bool includeTriggers = true) =>
        W.OverlapSphere(center, radius, mask, results, includeTriggers);

    /// <inheritdoc cref="PhysicsWorld.OverlapSphere(Vector3, float, int, bool)"/>
    public static Collider[] OverlapSphere(Vector3 center, float radius, int mask, bool includeTriggers = true) =>
        W.OverlapSphere(center, radius, mask, includeTriggers);
}
