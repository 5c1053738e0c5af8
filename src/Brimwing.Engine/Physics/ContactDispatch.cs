/*
 * Turns Jitter's shape-pair events into per-object collision and trigger callbacks, in two phases.
 * While the world steps, OnBeginCollide and OnEndCollide only count pairs and queue reports, so no
 * component code runs inside the solver. Afterwards FindTriggers compares each body's overlaps
 * with those of the previous call, and Deliver runs the component callbacks and empties the
 * queues. The registry maps Jitter shape ids to records, and the touch counts and trigger sets
 * live on each BodyRecord, so they carry over from step to step.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Brimwing.Engine.Physics;

/// <summary>
/// The contact and trigger reports of a step. Jitter's BeginCollide and EndCollide fire per shape pair, before the
/// solve: an object's first touching pair queues an enter with the pre-impact relative velocity, and the pairs are
/// counted per other object so one touch gives one enter. After the step, trigger entries are found by a bounds
/// query and an exact overlap test, and everything is delivered: enters (in the order Jitter found them), stays
/// (read from the body's contacts), then trigger entries, to the body's object and to the trigger's.
/// </summary>
internal sealed class ContactDispatch
{
    private readonly PhysicsRegistry _r;

    // PERF: scratch collections and reports are made once; steps reuse them.
    private readonly List<IDynamicTreeProxy> _queryHits = new();
    private readonly List<(BodyRecord Body, Collision Collision)> _pendingEnters = new();
    private readonly List<(BodyRecord Body, Collider Trigger, Collider Own)> _pendingTriggers = new();
    private readonly List<Collision> _collisionPool = new();
    /// <summary>
    /// Reports below this index in the pool are queued for delivery; Deliver sets it back to zero,
    /// so the pool grows only to the largest number of enters queued at once.
    /// </summary>
    private int _collisionPoolUsed;
    private readonly Collision _stayCollision = new();
    private readonly List<GameObject> _objectScratch = new();
    private readonly List<BodyRecord> _bodyScratch = new();

    public ContactDispatch(PhysicsRegistry registry) => _r = registry;

    // ---- contacts -------------------------------------------------------------------------------

    public void OnBeginCollide(BodyRecord self, Arbiter a)
    {
        if (!TryOther(self, a, out var other, out bool selfIsFirst)) return;
        var obj = other.Collider.GameObject;
        self.Touching.TryGetValue(obj, out int n);
        // Counted before the listener check, so that OnEndCollide stays balanced even when no
        // component listens. Example: two shapes of one object touch, the count goes 0, 1, 2 and
        // only the first step from 0 queues an enter; it takes two ends to remove the entry.
        self.Touching[obj] = n + 1;
        if (n != 0 || !Wants(self.Rb.GameObject, Component.Hooks.Collision)) return;

        // BeginCollide fires before the solve: the velocities are still the pre-impact ones.
        Vector3 vSelf = self.J!.Velocity;
        var otherBody = selfIsFirst ? a.Body2 : a.Body1;
        Vector3 vOther = otherBody.MotionType == MotionType.Static ? Vector3.Zero : (Vector3)otherBody.Velocity;
        var col = RentCollision();
        col.Reset(other.Collider, vSelf - vOther);
        AddContacts(col, a, selfIsFirst, requireValid: false);
        // Keeps Deliver from also sending a stay for this object in the same step as its enter.
        self.EnteredThisStep.Add(obj);
        _pendingEnters.Add((self, col));
    }

    public void OnEndCollide(BodyRecord self, Arbiter a)
    {
        if (!TryOther(self, a, out var other, out _)) return;
        var obj = other.Collider.GameObject;
        // No entry is left once ForgetObject has dropped the object, so a late end event must not
        // bring a count back.
        if (!self.Touching.TryGetValue(obj, out int n)) return;
        if (n <= 1) self.Touching.Remove(obj);
        else self.Touching[obj] = n - 1;
    }

    /// <summary>
    /// Finds the record on the far side of the pair. The key holds the two shape ids in body order,
    /// so when self is body 1 the other shape is Key2. When this returns false, other is null and
    /// must not be used.
    /// </summary>
    private bool TryOther(BodyRecord self, Arbiter a, out ShapeRecord other, out bool selfIsFirst)
    {
        ref var cd = ref a.Handle.Data;
        selfIsFirst = a.Body1 == self.J;
        ulong otherId = selfIsFirst ? cd.Key.Key2 : cd.Key.Key1;
        return _r.ById.TryGetValue(otherId, out other!);
    }

    /// <summary>Copies an arbiter's contact points into a report, normals turned to point towards this body.</summary>
    private static void AddContacts(Collision col, Arbiter a, bool selfIsFirst, bool requireValid)
    {
        ref var cd = ref a.Handle.Data;
        // A contact may be flagged in the low four bits or in the four above them; the shift folds
        // both groups together. Example: 0x21 becomes 0x23, and masking leaves 0x03, so contacts 0
        // and 1 are copied.
        uint mask = (cd.UsageMask | (cd.UsageMask >> 4)) & ContactData.MaskContactAll;
        if (mask == 0 && requireValid) return;
        // An enter must carry a point even when no contact is flagged yet, so it falls back to
        // contact 0; a stay returns above with nothing added.
        if (mask == 0) mask = ContactData.MaskContact0;
        JVector p1 = a.Body1.Position, p2 = a.Body2.Position;
        if ((mask & ContactData.MaskContact0) != 0) AddContact(col, ref cd.Contact0, p1, p2, selfIsFirst);
        if ((mask & ContactData.MaskContact1) != 0) AddContact(col, ref cd.Contact1, p1, p2, selfIsFirst);
        if ((mask & ContactData.MaskContact2) != 0) AddContact(col, ref cd.Contact2, p1, p2, selfIsFirst);
        if ((mask & ContactData.MaskContact3) != 0) AddContact(col, ref cd.Contact3, p1, p2, selfIsFirst);
    }

    private static void AddContact(Collision col, ref ContactData.Contact c, JVector body1Pos, JVector body2Pos, bool selfIsFirst)
    {
        // Jitter's normal pushes body 2 along it and points from the point on body 2 towards the point on body 1.
        Vector3 n = c.Normal;
        Vector3 a = body1Pos + c.RelativePosition1;
        Vector3 b = body2Pos + c.RelativePosition2;
        // Positive when the shapes overlap. Example: with n = (0,1,0), a at y 0.02 and b at y 0,
        // penetration is 0.02; the report gets the midpoint at y 0.01 and a separation of -0.02.
        float penetration = Vector3.Dot(a - b, n);
        col.ContactList.Add(new ContactPoint((a + b) * 0.5f, selfIsFirst ? -n : n, -penetration));
    }

    private Collision RentCollision()
    {
        if (_collisionPoolUsed == _collisionPool.Count) _collisionPool.Add(new Collision());
        return _collisionPool[_collisionPoolUsed++];
    }

    /// <summary>
    /// Looks at hook masks only, not at whether the component is enabled; Send checks that at
    /// delivery, since it can change in between.
    /// </summary>
    private static bool Wants(GameObject o, Component.Hooks hook)
    {
        var list = o.ComponentList;
        for (int i = 0; i < list.Count; i++)
            if ((list[i].HookMask & hook) != 0) return true;
        return false;
    }

    /// <summary>
    /// Drops the whole count at once, however many pairs were touching, so the next begin event for
    /// this object starts from 0 and queues a new enter.
    /// </summary>
    public static void ForgetObject(BodyRecord b, GameObject obj)
    {
        b.Touching.Remove(obj);
        b.EnteredThisStep.Remove(obj);
    }

    // ---- triggers -------------------------------------------------------------------------------

    public void FindTriggers()
    {
        for (int b = 0; b < _r.Bodies.Count; b++)
        {
            var body = _r.Bodies[b];
            (body.TriggersBefore, body.TriggersNow) = (body.TriggersNow, body.TriggersBefore);
            // After the swap this set holds the older results, so it is cleared for reuse. Swap
            // and clear run even for bodies skipped below, whose remembered overlaps therefore
            // lapse.
            body.TriggersNow.Clear();
            if (_r.TriggerCount == 0 || body.Kinematic || body.J == null) continue;

            bool any = false;
            JBoundingBox box = default;
            foreach (var s in body.Shapes)
            {
                if (s.IsTrigger || s.Jitter == null) continue;
                var sb = s.Jitter.WorldBoundingBox;
                // The first box is taken as it is, because merging with the default box would
                // stretch the query to the world origin: a box spanning 5 to 6 would become 0 to
                // 6.
                box = any ? JBoundingBox.CreateMerged(box, sb) : sb;
                any = true;
            }
            if (!any) continue;

            _queryHits.Clear();
            _r.World.DynamicTree.Query(_queryHits, box);
            var j = body.J;
            JVector pos = j.Position;
            JQuaternion ori = j.Orientation;
            for (int i = 0; i < _queryHits.Count; i++)
            {
                if (_queryHits[i] is not RigidBodyShape ts) continue;
                if (!_r.ById.TryGetValue(ts.ShapeId, out var trig) || !trig.IsTrigger) continue;
                var tb = ts.RigidBody;
                // A trigger that is part of this same body is not reported to it.
                if (tb == null || tb == j) continue;
                JVector tpos = tb.Position;
                JQuaternion tori = tb.Orientation;
                foreach (var s in body.Shapes)
                {
                    if (s.IsTrigger || s.Jitter == null) continue;
                    var own = s.Jitter;
                    if (!NarrowPhase.Overlap(own, ts, ori, tori, pos, tpos)) continue;
                    // A trigger already in this step's set, or in the previous one, queues
                    // nothing. Example: overlapping in steps 5, 6 and 7 gives one entry, in step
                    // 5.
                    if (body.TriggersNow.Add(trig.Collider) && !body.TriggersBefore.Contains(trig.Collider))
                        _pendingTriggers.Add((body, trig.Collider, s.Collider));
                    // One overlapping shape of the body is enough; it becomes the collider
                    // reported to the trigger's object.
                    break;
                }
            }
        }
    }

    // ---- delivery -------------------------------------------------------------------------------

    public void Deliver()
    {
        // Enters first (in the order Jitter found them), then stays, then trigger entries.
        for (int i = 0; i < _pendingEnters.Count; i++)
        {
            var (body, col) = _pendingEnters[i];
            // An earlier callback may have removed or replaced this body's record, and a report
            // for a stale record is dropped.
            if (body.Rb.WorldRecord != body) continue;
            Send(body.Rb.GameObject, Component.Hooks.Collision, col, stay: false);
        }
        _pendingEnters.Clear();
        _collisionPoolUsed = 0;

        _bodyScratch.Clear();
        // Callbacks can add or remove bodies, so the loop walks a copy; the record check below
        // skips those that have gone since.
        _bodyScratch.AddRange(_r.Bodies);
        for (int b = 0; b < _bodyScratch.Count; b++)
        {
            var body = _bodyScratch[b];
            if (body.Rb.WorldRecord != body || body.Touching.Count == 0 || body.J == null) continue;
            if (!Wants(body.Rb.GameObject, Component.Hooks.Collision)) continue;
            _objectScratch.Clear();
            // The keys are copied for the same reason: a callback may change Touching, which would
            // break a running enumeration.
            foreach (var kv in body.Touching)
                if (!body.EnteredThisStep.Contains(kv.Key)) _objectScratch.Add(kv.Key);
            for (int k = 0; k < _objectScratch.Count; k++)
            {
                if (body.J == null) break;
                if (FillStay(body, _objectScratch[k]))
                    Send(body.Rb.GameObject, Component.Hooks.Collision, _stayCollision, stay: true);
            }
        }

        for (int i = 0; i < _pendingTriggers.Count; i++)
        {
            var (body, trigger, own) = _pendingTriggers[i];
            // The two sides are checked separately, so the trigger's object still hears of the
            // entry when the body is gone, and the other way round.
            if (body.Rb.WorldRecord == body) SendTrigger(body.Rb.GameObject, trigger);
            if (trigger.WorldRecord != null && !trigger.GameObject.IsDestroyed) SendTrigger(trigger.GameObject, own);
        }
        _pendingTriggers.Clear();
    }

    /// <summary>
    /// Gathers the contacts of all arbiters between the body and one object into the shared stay
    /// report. The first match resets it and sets its collider and velocity; later ones only add
    /// points. Returns false, and no stay is sent, when no arbiter matches.
    /// </summary>
    private bool FillStay(BodyRecord body, GameObject other)
    {
        var j = body.J!;
        bool found = false;
        foreach (var a in j.Contacts)
        {
            bool selfIsFirst = a.Body1 == j;
            ref var cd = ref a.Handle.Data;
            ulong otherId = selfIsFirst ? cd.Key.Key2 : cd.Key.Key1;
            if (!_r.ById.TryGetValue(otherId, out var rec) || rec.Collider.GameObject != other) continue;
            if (!found)
            {
                var ob = selfIsFirst ? a.Body2 : a.Body1;
                Vector3 vOther = ob.MotionType == MotionType.Static ? Vector3.Zero : (Vector3)ob.Velocity;
                _stayCollision.Reset(rec.Collider, (Vector3)j.Velocity - vOther);
                found = true;
            }
            AddContacts(_stayCollision, a, selfIsFirst, requireValid: true);
        }
        return found;
    }

    private void Send(GameObject o, Component.Hooks hook, Collision col, bool stay)
    {
        var list = o.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if ((c.HookMask & hook) == 0 || !c.IsActiveAndEnabled) continue;
            // Caught per component, so one that throws is logged and the remaining components
            // still get the report.
            try
            {
                if (stay) c.OnCollisionStay(col);
                else c.OnCollisionEnter(col);
            }
            catch (Exception e) { _r.Scene.Runtime.Log.Exception(c, e); }
        }
    }

    private void SendTrigger(GameObject o, Collider other)
    {
        var list = o.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if ((c.HookMask & Component.Hooks.Trigger) == 0 || !c.IsActiveAndEnabled) continue;
            try { c.OnTriggerEnter(other); }
            catch (Exception e) { _r.Scene.Runtime.Log.Exception(c, e); }
        }
    }
}
