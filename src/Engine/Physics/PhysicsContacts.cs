using nkast.Aether.Physics2D.Dynamics.Contacts;

namespace OutpostZ.Engine;

/// <summary>Two colliders touching, ordered by attachment id so a pair has one key.</summary>
internal readonly record struct ContactKey(int A, int B);

internal readonly record struct ContactPair(ColliderEntry A, ColliderEntry B, bool Trigger);

public sealed partial class PhysicsWorld
{
    private static readonly Action<Component, Collider> TriggerEnter = static (c, o) => c.OnTriggerEnter(o);
    private static readonly Action<Component, Collider> TriggerStay = static (c, o) => c.OnTriggerStay(o);
    private static readonly Action<Component, Collider> TriggerExit = static (c, o) => c.OnTriggerExit(o);
    private static readonly Action<Component, Collider> CollisionEnter = static (c, o) => c.OnCollisionEnter(o);
    private static readonly Action<Component, Collider> CollisionStay = static (c, o) => c.OnCollisionStay(o);
    private static readonly Action<Component, Collider> CollisionExit = static (c, o) => c.OnCollisionExit(o);

    // Sized for a crowd up front so a busy frame does not grow them.
    private Dictionary<ContactKey, ContactPair> touching = new(1024);
    private Dictionary<ContactKey, ContactPair> touchingBefore = new(1024);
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

        enters.Clear();
        stays.Clear();
        exits.Clear();
        // Every touching pair stays, the new ones too: a handler of stay alone reacts on the
        // step of the first touch, and a touch of a single step still counts.
        foreach (var kv in touching)
        {
            stays.Add(kv.Value);
            if (!touchingBefore.ContainsKey(kv.Key))
            {
                enters.Add(kv.Value);
            }
        }

        foreach (var kv in touchingBefore)
        {
            if (!touching.ContainsKey(kv.Key))
            {
                exits.Add(kv.Value);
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
        touching.TryAdd(key, new ContactPair(a, b, trigger));
    }

    private void RaiseContacts()
    {
        // Callbacks may enable, disable, destroy or clone; the lists were taken beforehand.
        // Enters before stays, so a new pair meets its enter first.
        foreach (var p in exits)
        {
            Deliver(p, p.Trigger ? TriggerExit : CollisionExit, p.Trigger ? "OnTriggerExit" : "OnCollisionExit", p.Trigger ? ContactCallback.TriggerExit : ContactCallback.CollisionExit);
        }

        foreach (var p in enters)
        {
            Deliver(p, p.Trigger ? TriggerEnter : CollisionEnter, p.Trigger ? "OnTriggerEnter" : "OnCollisionEnter", p.Trigger ? ContactCallback.TriggerEnter : ContactCallback.CollisionEnter);
        }

        foreach (var p in stays)
        {
            Deliver(p, p.Trigger ? TriggerStay : CollisionStay, p.Trigger ? "OnTriggerStay" : "OnCollisionStay", p.Trigger ? ContactCallback.TriggerStay : ContactCallback.CollisionStay);
        }
    }

    private void Deliver(ContactPair p, Action<Component, Collider> callback, string step, int bit)
    {
        var a = p.A.Collider;
        var b = p.B.Collider;
        DeliverTo(a, b, callback, step, bit);
        DeliverTo(b, a, callback, step, bit);
    }

    /// <summary>To the collider's object and, when the body sits on an ancestor, to the body's
    /// object too; with the other collider as the argument.</summary>
    private void DeliverTo(Collider self, Collider other, Action<Component, Collider> callback, string step, int bit)
    {
        var obj = self.Object;
        DeliverToObject(obj, other, callback, step, bit);
        var rb = self.Native is ColliderEntry { Body.Rigidbody: { } body } ? body : self.AttachedBody;
        if (rb != null && rb.Object != obj)
        {
            DeliverToObject(rb.Object, other, callback, step, bit);
        }
    }

    private void DeliverToObject(SceneObject obj, Collider other, Action<Component, Collider> callback, string step, int bit)
    {
        if (obj.IsGone || !obj.ActiveInHierarchy)
        {
            return;
        }

        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            // A component that does not listen is passed over: the base callbacks do nothing.
            if ((c.ContactCallbacks & bit) != 0 && c.Awoken && !c.Removed)
            {
                world.Guard(c, step, callback, other);
            }
        }
    }
}
