using OutpostZ.Engine;

namespace OutpostZ.Game;

public sealed partial class MainMenu
{
    private const string VersionMark = "Current Version";
    private const int WindowLength = 120;
    private const int VersionLength = 5;

    /// <summary>Asks the store listing which version is published and goes on to the loading
    /// screen only when it is this one. The outcome travels as input, so a recorded run keeps
    /// it at its frame and a replay gives it back without asking the network.</summary>
    public IEnumerator<Wait> VersionCheck()
    {
        var input = World.Input;
        string running = World.Services.App.Version;
        if (url.Length == 0)
        {
            // No listing to compare with (an unpublished build, or none set): nothing can be
            // out of date, and no start may hang on a page that does not exist.
            World.Scenes.Load(SceneNames.Loading);
            yield break;
        }

        if (!IsWebAddress(url))
        {
            input.Answer(CheckOutcome.NetworkError);
        }
        else
        {
            World.Services.Http.Get(url, r => input.Answer(SafeOutcome(r, running)));
        }

        while (input.CheckAnswer == null)
        {
            yield return Wait.Frame;
        }

        switch (input.CheckAnswer.Value)
        {
            case CheckOutcome.Loading:
                World.Scenes.Load(SceneNames.Loading);
                break;
            case CheckOutcome.Update:
                updateMenu?.SetActive(true);
                break;
            case CheckOutcome.NetworkError:
                networkMenu?.SetActive(true);
                break;
            default:
                errorMenu?.SetActive(true);
                break;
        }

        wait = false;
    }

    /// <summary>A page that trips the reading up is a page that cannot be read, not a fault
    /// that would leave the title waiting for ever.</summary>
    private static CheckOutcome SafeOutcome(HttpResult answer, string running)
    {
        try
        {
            return Outcome(answer, running);
        }
        catch (Exception)
        {
            return CheckOutcome.PageError;
        }
    }

    /// <summary>What an answer of the store listing means for a game of version <paramref name="running"/>.</summary>
    public static CheckOutcome Outcome(HttpResult answer, string running)
    {
        if (answer.NetworkError)
        {
            return CheckOutcome.NetworkError;
        }

        // An error status still has a page; it is read like any other.
        return PublishedVersion(answer.Text) switch
        {
            null => CheckOutcome.PageError,
            var v when string.Equals(v, running, StringComparison.Ordinal) => CheckOutcome.Loading,
            _ => CheckOutcome.Update,
        };
    }

    /// <summary>The version text a listing page shows, or null when the page cannot be read:
    /// the 120 characters from the first "Current Version" are the window; the smallest whole
    /// number n above 0 whose text followed by a dot occurs in it wins, wherever it stands, and
    /// the version is the 5 characters from that text's first occurrence.</summary>
    public static string? PublishedVersion(string page)
    {
        int at = page.IndexOf(VersionMark, StringComparison.Ordinal);
        if (at < 0 || page.Length - at < WindowLength)
        {
            return null;
        }

        string window = page.Substring(at, WindowLength);
        string? smallest = SmallestNumberBeforeDot(window);
        if (smallest == null)
        {
            return null;
        }

        int found = window.IndexOf(smallest + ".", StringComparison.Ordinal);
        return window.Length - found < VersionLength ? null : window.Substring(found, VersionLength);
    }

    /// <summary>Trying n = 1, 2, 3, … in turn finds the smallest number whose text stands before
    /// a dot somewhere; that is the smallest of the digit runs' tails (no leading zero, not 0)
    /// that end at a dot, found without counting up to a number of a hundred digits.</summary>
    private static string? SmallestNumberBeforeDot(string window)
    {
        string? best = null;
        for (int dot = 1; dot < window.Length; dot++)
        {
            if (window[dot] != '.')
            {
                continue;
            }

            for (int start = dot - 1; start >= 0 && char.IsAsciiDigit(window[start]); start--)
            {
                if (window[start] == '0')
                {
                    continue;
                }

                string n = window[start..dot];
                if (best == null || n.Length < best.Length || (n.Length == best.Length && string.CompareOrdinal(n, best) < 0))
                {
                    best = n;
                }
            }
        }

        return best;
    }
}
