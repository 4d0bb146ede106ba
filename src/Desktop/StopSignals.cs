using System.Runtime.InteropServices;

namespace OutpostZ.Desktop;

/// <summary>SIGTERM, SIGINT and SIGHUP ask the run to stop at the next frame boundary, so it
/// still saves, completes its record and prints its report. They are taken from the first
/// moment of the process: a signal that comes while the content loads is kept and ends the
/// run after its first frame. A second signal is not held back: it ends the process at once,
/// which is the way out of a frame that never ends.</summary>
public static class StopSignals
{
    private static readonly List<PosixSignalRegistration> Registrations = new();
    private static volatile bool asked;
    private static volatile int askedBy;

    public static bool Asked => asked;

    public static void Install()
    {
        lock (Registrations)
        {
            if (Registrations.Count > 0)
            {
                return;
            }

            foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
            {
                Registrations.Add(PosixSignalRegistration.Create(signal, Ask));
            }
        }
    }

    /// <summary>For a launch that runs no game (a content check, a save dump): signals end
    /// it as they would any program, and one already taken ends it now.</summary>
    public static void LetGo()
    {
        lock (Registrations)
        {
            foreach (var r in Registrations)
            {
                r.Dispose();
            }

            Registrations.Clear();
        }

        if (asked)
        {
            Environment.Exit(128 + askedBy);
        }
    }

    private static void Ask(PosixSignalContext context)
    {
        context.Cancel = !asked;
        askedBy = context.Signal switch
        {
            PosixSignal.SIGHUP => 1,
            PosixSignal.SIGINT => 2,
            _ => 15,
        };
        asked = true;
    }
}
