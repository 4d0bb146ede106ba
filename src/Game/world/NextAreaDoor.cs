using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>The trigger in an exit door: the survivor walking in starts the next stage, once
/// per door; the next area brings a new one.</summary>
public sealed class NextAreaDoor : Component
{
    public bool state;
    public IngameManager? ingameManager;

    public override void Start() => ingameManager = World.Registered<IngameManager>();

    public override void OnTriggerEnter(Collider other)
    {
        if (state || other.Name != SceneNames.Player)
        {
            return;
        }

        // A contact of the door's first physics step comes before its Start.
        (ingameManager ??= World.Registered<IngameManager>())?.NextStage();
        state = true;
    }
}
