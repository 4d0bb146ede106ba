using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>Burning ground. It hurts nobody itself: whatever stands in its trigger sets itself on
/// fire while it is there, by the name this object carries.</summary>
public sealed class MolotoveCocktailEffect : Component
{
    /// <summary>Frames left to burn; the fire lasts one frame step longer than this.</summary>
    public Masked lifetime = Masked.Of(150);

    public override void Awake()
    {
        Object.Name = SceneNames.MolotovEffect;
    }

    public override void Update()
    {
        AddLifeTime(-1);
        if (GetLifeTime() < 0)
        {
            World.Destroy(Object);
        }
    }

    public void SetLifeTime(int amount) => lifetime = Masked.Of(amount);

    public void AddLifeTime(int amount) => lifetime = lifetime.Add(amount);

    public int GetLifeTime() => lifetime.Plain;
}
