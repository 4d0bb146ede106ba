/*
 * Gives the engine tests a headless world, a quick way to put an object in it and a component that
 * writes down its callbacks. A test makes a world with NewWorld, adds objects through Make, steps
 * the world and compares the journal that its Recorder components share. Entries read
 * tag.Callback, with the frame after @ for Start and Update, and the other collider's name after a
 * colon for contacts.
 */
using System.Numerics;
using OutpostZ.Engine;

namespace OutpostZ.Engine.Tests;

/// <summary>Small helpers shared by the engine tests.</summary>
internal static class Fixtures
{
    public static World NewWorld(long seed = 1) => new(Services.CreateHeadless(seed));

    public static MemoryLog LogOf(World w) => (MemoryLog)w.Services.Log;

    public static SceneObject Make(World w, string name, Vector2 pos, params Component[] comps)
    {
        var o = w.CreateObject(name);
        // Placed before the components join, because adding one to an active object runs its Awake
        // at once, which may read the position.
        o.Transform.Position = new Vector3(pos, 0f);
        foreach (var c in comps)
        {
            o.AddComponent(c);
        }

        return o;
    }
}

/// <summary>Records every callback it receives, in order, into a shared journal.</summary>
internal sealed class Recorder : Component
{
    /// <summary>
    /// Read at each write, so a test can swap the list mid-run and later entries go to the new one.
    /// </summary>
    public List<string> journal = new();
    public string tag = string.Empty;

    /// <summary>Only contact callbacks go into the journal.</summary>
    public bool contactsOnly;

    public override void Awake() => Note("Awake");

    public override void Start() => Note($"Start@{World.Frame}");

    public override void Update() => Note($"Update@{World.Frame}");

    public override void OnEnable() => Note("OnEnable");

    public override void OnDisable() => Note("OnDisable");

    public override void OnDestroy() => Note("OnDestroy");

    private void Note(string what)
    {
        if (!contactsOnly)
        {
            journal.Add($"{tag}.{what}");
        }
    }

    public override void OnTriggerEnter(Collider other) => journal.Add($"{tag}.TriggerEnter:{other.Name}");

    public override void OnTriggerStay(Collider other) => journal.Add($"{tag}.TriggerStay:{other.Name}");

    public override void OnTriggerExit(Collider other) => journal.Add($"{tag}.TriggerExit:{other.Name}");

    public override void OnCollisionEnter(Collider other) => journal.Add($"{tag}.CollisionEnter:{other.Name}");

    public override void OnCollisionStay(Collider other) => journal.Add($"{tag}.CollisionStay:{other.Name}");

    public override void OnCollisionExit(Collider other) => journal.Add($"{tag}.CollisionExit:{other.Name}");

    public int Count(string entry) => journal.Count(e => e == entry);
}
