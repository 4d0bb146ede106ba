using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using nkast.Aether.Physics2D.Dynamics.Contacts;

namespace OutpostZ.Engine;

/// <summary>Two colliders touching, ordered by attachment id so a pair has one key.</summary>
internal readonly record struct ContactKey(int A, int B);

internal readonly record struct ContactPair(ColliderEntry A, ColliderEntry B, bool Trigger);

public sealed partial class PhysicsWorld
{
    /// <summary>A touching pair as its first contact of the step named it; in the previous
    /// step's table, the step that found it touching still (so the leavers need no look-up).</summary>
    private struct PairState
    {
        public ContactPair Pair;
        public int Seen;
    }

    // Sized for a crowd up front so a busy frame does not grow them. Each step's pairs go in in
    // the library's contact order, which changes little from one step to the next, so the
    // previous step's table is read almost in its own order.
    private Dictionary<ContactKey, PairState> touching = new(2048);
    private Dictionary<ContactKey, PairState> touchingBefore = new(2048);
    private int contactStep;

    private readonly List<ContactPair> enters = new(256);
    private readonly List<ContactPair> stays = new(1024);
    private readonly List<ContactPair> exits = new(256);

    /// <summary>The touching contacts the library updated in this step, in its contact order.</summary>
    private readonly List<Contact> touchedThisStep = new(1024);

    /// <summary>Whether every body that can sleep was awake when the step began. The library
    /// updates only contacts with an awake body: then those it updated are all that touch.</summary>
    private bool allAwake;

    /// <summary>The library has no "stay": after the step the touching set is diffed against the
    /// previous step's, outside the library's callbacks, so game code may change the world.</summary>
    private void CollectContacts()
    {
        (touchingBefore, touching) = (touching, touchingBefore);
        touching.Clear();
        contactStep++;
        enters.Clear();
        stays.Clear();
        exits.Clear();

        // Every touching pair stays, the new ones too: a handler of stay alone reacts on the
        // step of the first touch, and a touch of a single step still counts.
        if (allAwake)
        {
            foreach (var c in touchedThisStep)
            {
                Note(c);
            }
        }
        else
        {
            // A sleeping pair keeps touching without being updated: walk every contact.
            foreach (var space in spaces)
            {
                var head = space.ContactList;
                for (Contact? c = head.Next; c != null && c != head; c = c.Next)
                {
                    Note(c);
                }
            }
        }

        touchedThisStep.Clear();

        foreach (var kv in touchingBefore)
        {
            if (kv.Value.Seen != contactStep)
            {
                exits.Add(kv.Value.Pair);
            }
        }
    }

    private void Note(Contact c)
    {
        if (!c.IsTouching || c.FixtureA?.Tag is not ColliderEntry a || c.FixtureB?.Tag is not ColliderEntry b || a == b)
        {
            return;
        }

        // A trigger's contact is switched off before solving, and still touches.
        bool trigger = a.Trigger || b.Trigger;
        if (!c.Enabled && !trigger)
        {
            return;
        }

        var key = a.Id < b.Id ? new ContactKey(a.Id, b.Id) : new ContactKey(b.Id, a.Id);
        ref var state = ref CollectionsMarshal.GetValueRefOrAddDefault(touching, key, out bool again);
        if (again)
        {
            // Another contact of the same two colliders (a capsule's shapes).
            return;
        }

        var pair = new ContactPair(a, b, trigger);
        state.Pair = pair;
        stays.Add(pair);
        ref var before = ref CollectionsMarshal.GetValueRefOrNullRef(touchingBefore, key);
        if (Unsafe.IsNullRef(ref before))
        {
            enters.Add(pair);
        }
        else
        {
            before.Seen = contactStep;
        }
    }

    private void RaiseContacts()
    {
        // Callbacks may enable, disable, destroy or clone; the lists were taken beforehand.
        // Enters before stays, so a new pair meets its enter first.
        Raise(exits, ContactCallback.TriggerExit, ContactCallback.CollisionExit);
        Raise(enters, ContactCallback.TriggerEnter, ContactCallback.CollisionEnter);
        Raise(stays, ContactCallback.TriggerStay, ContactCallback.CollisionStay);
    }

    private void Raise(List<ContactPair> pairs, int triggerBit, int collisionBit)
    {
        for (int i = 0; i < pairs.Count; i++)
        {
            var p = pairs[i];
            int bit = p.Trigger ? triggerBit : collisionBit;
            DeliverTo(p.A, p.B.Collider, bit);
            DeliverTo(p.B, p.A.Collider, bit);
        }
    }

    /// <summary>To the collider's object and, when the body sits on an ancestor, to the body's
    /// object too; with the other collider as the argument.</summary>
    private void DeliverTo(ColliderEntry self, Collider other, int bit)
    {
        var obj = self.Collider.Object;
        DeliverToObject(obj, other, bit);

        // Read as it is now: a callback before this one may have moved the collider off its body.
        var bodyObject = self.Body != null ? self.BodyObject : null;
        if (bodyObject == null)
        {
            // A static collider's body may have been given a Rigidbody above it since.
            bodyObject = self.Collider.AttachedBody?.Object;
        }

        if (bodyObject != null && bodyObject != obj)
        {
            DeliverToObject(bodyObject, other, bit);
        }
    }

    private void DeliverToObject(SceneObject obj, Collider other, int bit)
    {
        if (obj.Listeners == null || obj.IsGone || !obj.ActiveInHierarchy)
        {
            return;
        }

        // Read afresh each time round: a callback may add a listener to this very object.
        for (int i = 0; ContactListeners.At(obj.Listeners, i) is { } c; i++)
        {
            if ((c.ContactCallbacks & bit) != 0 && c.Awoken && !c.Removed)
            {
                Invoke(c, other, bit);
            }
        }
    }

    /// <summary>One callback, guarded as every step of a component is.</summary>
    private void Invoke(Component c, Collider other, int bit)
    {
        try
        {
            switch (bit)
            {
                case ContactCallback.TriggerEnter: c.OnTriggerEnter(other); break;
                case ContactCallback.TriggerStay: c.OnTriggerStay(other); break;
                case ContactCallback.TriggerExit: c.OnTriggerExit(other); break;
                case ContactCallback.CollisionEnter: c.OnCollisionEnter(other); break;
                case ContactCallback.CollisionStay: c.OnCollisionStay(other); break;
                default: c.OnCollisionExit(other); break;
            }
        }
        catch (Exception e)
        {
            world.Fault(c, StepName(bit), e);
        }
    }

    private static string StepName(int bit) => bit switch
    {
        ContactCallback.TriggerEnter => nameof(Component.OnTriggerEnter),
        ContactCallback.TriggerStay => nameof(Component.OnTriggerStay),
        ContactCallback.TriggerExit => nameof(Component.OnTriggerExit),
        ContactCallback.CollisionEnter => nameof(Component.OnCollisionEnter),
        ContactCallback.CollisionStay => nameof(Component.OnCollisionStay),
        _ => nameof(Component.OnCollisionExit),
    };
}
