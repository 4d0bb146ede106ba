namespace OutpostZ.Game;

public sealed partial class IngameManager
{
    /// <summary>The stage is clear: the exit door opens.</summary>
    public void OpenDoor() => doorAnimator?.Play("Open");
}
