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

    private static void Ask(PosixSignalContext context)
    {
        context.Cancel = !asked;
        asked = true;
    }
}
