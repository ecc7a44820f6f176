using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Faunaro.Engine.Physics;

/// <summary>
/// Drops every contact that involves a trigger collider and records the pair as an overlap of this
/// step instead. Pairs are kept with the lower collider id first, so each overlap is recorded once.
/// NOTE: Jitter may call this from worker threads when a step runs multithreaded; this world steps
/// on one thread, and the lock keeps it correct either way.
/// </summary>
internal sealed class TriggerFilter(Dictionary<RigidBodyShape, Collider> colliderOfShape) : INarrowPhaseFilter
{
    private readonly object _gate = new();

    /// <summary>Overlaps recorded during the current step.</summary>
    public HashSet<(Collider, Collider)> Overlaps { get; } = new();

    public void BeginStep() => Overlaps.Clear();

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (!colliderOfShape.TryGetValue(shapeA, out var a) || !colliderOfShape.TryGetValue(shapeB, out var b)) return true;
        if (!a.IsTrigger && !b.IsTrigger) return true;
        // Speculative contacts arrive before the volumes touch; only a real overlap counts.
        if (penetration < 0f) return false;
        lock (_gate) Overlaps.Add(a.Id < b.Id ? (a, b) : (b, a));
        return false;
    }
}
