using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>A caption beside a read-out, shown only while the read-out has something to show
/// (no "DUR" beside a weapon that does not wear).</summary>
public sealed class Caption : Component
{
    public TextLabel? of;

    private TextLabel? own;

    public override void Start() => own = Object.GetComponent<TextLabel>();

    public override void Update()
    {
        if (own != null && of != null)
        {
            own.visible = of.text.Length > 0;
        }
    }
}
