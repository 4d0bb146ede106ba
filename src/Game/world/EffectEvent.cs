using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>Hooks for an effect's own animation: remove it or hide it when the clip is done.</summary>
public sealed class EffectEvent : Component
{
    public void SelfDestroy() => World.Destroy(Object);

    public void HideSelf() => Object.SetActive(false);
}
