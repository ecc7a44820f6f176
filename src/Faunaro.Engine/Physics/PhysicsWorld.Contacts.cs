/*
 * Keeps a record of which bodies touch and which trigger pairs overlap, and turns changes in it
 * into hook calls on both sides. AddBody subscribes each body's handlers, which lead to OnContact;
 * RemoveBody calls EndContactsOf before it unsubscribes and removes the body from Jitter.
 * CollectTriggerEntries has to run after Jitter has stepped, since it compares the filter's
 * overlaps with those kept from the step before. Both paths fill _events, which DispatchCallbacks
 * empties before it disposes a world with nothing left in it.
 */
using Faunaro.Engine.Scenes;
using Jitter2.Dynamics;

namespace Faunaro.Engine.Physics;

// Contacts and triggers: Jitter's begin/end events and the trigger filter's overlaps are queued while
// the engine steps, then handed to the components on the frame thread in DispatchCallbacks. Removing a
// body that touches another ends that contact (Jitter itself says nothing when a body is removed).
public sealed partial class PhysicsWorld
{
    private enum EventKind : byte { Begin, End, Trigger }

    /// <summary>
    /// Begin and End set only the two bodies, Trigger only the two colliders; DispatchCallbacks
    /// relies on this when it reads them as non-null.
    /// </summary>
    private struct PendingEvent
    {
        public EventKind Kind;
        public PhysicsBody? BodyA, BodyB;
        public Collider? ColliderA, ColliderB;
    }

    private readonly List<PendingEvent> _events = new();
    private readonly List<(PhysicsBody, PhysicsBody)> _touching = new();
    private readonly HashSet<(Collider, Collider)> _overlapsBefore = new();
    private readonly List<(Collider, Collider)> _pairScratch = new();

    private void SubscribeContacts(PhysicsBody b)
    {
        // Jitter raises each event on both bodies of the pair; only the first body's call is kept.
        b.BeginHandler = a => { if (a.Body1 == b.Jitter) OnContact(EventKind.Begin, a); };
        b.EndHandler = a => { if (a.Body1 == b.Jitter) OnContact(EventKind.End, a); };
        b.Jitter.BeginCollide += b.BeginHandler;
        b.Jitter.EndCollide += b.EndHandler;
    }

    private static void UnsubscribeContacts(PhysicsBody b)
    {
        if (b.BeginHandler is not null) b.Jitter.BeginCollide -= b.BeginHandler;
        if (b.EndHandler is not null) b.Jitter.EndCollide -= b.EndHandler;
    }

    /// <summary>
    /// An end counts only while its pair is still in _touching, so a contact already closed by
    /// EndContactsOf is not reported ended twice.
    /// </summary>
    private void OnContact(EventKind kind, Arbiter a)
    {
        if (a.Body1.Tag is not PhysicsBody x || a.Body2.Tag is not PhysicsBody y) return;
        if (kind == EventKind.Begin) _touching.Add((x, y));
        else if (!RemoveTouching(x, y)) return;
        _events.Add(new PendingEvent { Kind = kind, BodyA = x, BodyB = y });
    }

    /// <summary>
    /// Matches the pair in either order. The last entry fills the gap, so the list's order is not
    /// kept: removing the first of [P, Q, R] leaves [R, Q].
    /// </summary>
    private bool RemoveTouching(PhysicsBody x, PhysicsBody y)
    {
        for (var i = 0; i < _touching.Count; i++)
        {
            var (p, q) = _touching[i];
            if ((p != x || q != y) && (p != y || q != x)) continue;
            _touching[i] = _touching[^1];
            _touching.RemoveAt(_touching.Count - 1);
            return true;
        }
        return false;
    }

    private void EndContactsOf(PhysicsBody b)
    {
        // Backwards, because RemoveAt shifts the later entries down and a forward loop would skip
        // one.
        for (var i = _touching.Count - 1; i >= 0; i--)
        {
            var (p, q) = _touching[i];
            if (p != b && q != b) continue;
            _touching.RemoveAt(i);
            _events.Add(new PendingEvent { Kind = EventKind.End, BodyA = p, BodyB = q });
        }
    }

    /// <summary>
    /// With its pairs gone from both sets, a collider that is rebuilt while inside a trigger counts
    /// as entering again.
    /// </summary>
    private void ForgetOverlaps(Collider c)
    {
        Forget(_overlapsBefore, c);
        Forget(_filter.Overlaps, c);
    }

    private void Forget(HashSet<(Collider, Collider)> set, Collider c)
    {
        _pairScratch.Clear();
        foreach (var pair in set)
            if (pair.Item1 == c || pair.Item2 == c) _pairScratch.Add(pair);
        for (var i = 0; i < _pairScratch.Count; i++) set.Remove(_pairScratch[i]);
    }

    /// <summary>
    /// Queues only pairs missing from the step before: an overlap seen in steps 1, 2 and 4 but not
    /// 3 gives entries at 1 and 4, unless both sides were resting at 3.
    /// </summary>
    private void CollectTriggerEntries()
    {
        var now = _filter.Overlaps;
        // Jitter does not test bodies that sleep against fixed ones: such overlaps still hold.
        foreach (var pair in _overlapsBefore)
            if (IsResting(pair.Item1) && IsResting(pair.Item2)) now.Add(pair);
        foreach (var pair in now)
        {
            if (_overlapsBefore.Contains(pair)) continue;
            _events.Add(new PendingEvent { Kind = EventKind.Trigger, ColliderA = pair.Item1, ColliderB = pair.Item2 });
        }
        _overlapsBefore.Clear();
        foreach (var pair in now) _overlapsBefore.Add(pair);
    }

    /// <summary>
    /// A collider that has left its body is not resting, so its old overlaps are not carried over.
    /// </summary>
    private static bool IsResting(Collider c) => c.Body is { } b && (b.IsStatic || !b.Jitter.IsActive);

    public void DispatchCallbacks()
    {
        // Index loop with the count read each time: a hook that removes a body adds its end events here.
        for (var i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            switch (e.Kind)
            {
                case EventKind.Begin:
                case EventKind.End:
                    RaiseContact(e.Kind, e.BodyA!, e.BodyB!);
                    RaiseContact(e.Kind, e.BodyB!, e.BodyA!);
                    break;
                case EventKind.Trigger:
                    RaiseTrigger(e.ColliderA!, e.ColliderB!);
                    RaiseTrigger(e.ColliderB!, e.ColliderA!);
                    break;
            }
        }
        _events.Clear();
        // Waiting until the queue is empty lets the last body's end events go out first. Colliders
        // or bodies still pending keep the world alive.
        if (IsEmpty) Dispose();
    }

    private void RaiseContact(EventKind kind, PhysicsBody self, PhysicsBody other)
    {
        Component? otherPart = other.Rigid;
        if (otherPart is null && other.Colliders.Count > 0) otherPart = other.Colliders[0];
        // A fixed body removed before dispatch has already lost its collider, so its transform
        // stands in for it.
        otherPart ??= other.Owner.Transform;
        var go = self.Owner;
        for (var i = 0; i < go.ComponentCount; i++)
        {
            var c = go.GetComponentAt(i);
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                if (kind == EventKind.Begin) c.RaiseCollisionBegin(otherPart);
                else c.RaiseCollisionEnd(otherPart);
            }
            catch (Exception ex)
            {
                // Logged per component, so one failing hook does not keep the others, or later
                // events, from running.
                _runtime.Log.Error($"{c}.{(kind == EventKind.Begin ? "OnCollisionBegin" : "OnCollisionEnd")} failed: {ex}");
            }
        }
    }

    private void RaiseTrigger(Collider self, Collider other)
    {
        RaiseTriggerOn(self.GameObject, other);
        // A collider on a child also tells the object that carries its rigid body; the check keeps
        // a single object from hearing it twice.
        if (self.Body is { } b && b.Owner != self.GameObject) RaiseTriggerOn(b.Owner, other);
    }

    private void RaiseTriggerOn(GameObject go, Collider other)
    {
        if (go.IsDestroyed) return;
        for (var i = 0; i < go.ComponentCount; i++)
        {
            var c = go.GetComponentAt(i);
            if (!c.IsActiveAndEnabled) continue;
            try { c.RaiseTriggerEnter(other); }
            catch (Exception ex) { _runtime.Log.Error($"{c}.OnTriggerEnter failed: {ex}"); }
        }
    }
}
