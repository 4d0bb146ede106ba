namespace OutpostZ.Engine.MonoGame;

/// <summary>Whether the window's frames run: not while another window has the focus. A window
/// that never had the focus (a bare X server has no one to give it) plays on, so a run there
/// cannot wait for ever.</summary>
public sealed class FocusPause
{
    private readonly Action<bool>? changed;
    private bool hadFocus;

    /// <param name="changed">Told true when the pause begins and false when it ends; without it
    /// nothing pauses.</param>
    public FocusPause(Action<bool>? changed) => this.changed = changed;

    public bool Away { get; private set; }

    /// <summary>Takes the window's focus now; true when the frame may run.</summary>
    public bool Run(bool focused)
    {
        hadFocus |= focused;
        bool away = changed != null && hadFocus && !focused;
        if (away != Away)
        {
            Away = away;
            changed!(away);
        }

        return !away;
    }
}
