using System.Text;

namespace OutpostZ.Desktop;

/// <summary>GET of a text page on a worker; the answer is handed back to the game thread.
/// Only http and https are asked, at most 5 redirects are followed, an answer must come within
/// 10 s, and no more than 1 MiB of a page is read. Any failure (no network, a timeout, a refused
/// connection, a redirect not followed) is a network error and a page over the cap has no text
/// to read; neither is ever a crash.</summary>
public sealed class NetHttp : IHttpClient, IDisposable
{
    public const int MaxRedirects = 5;
    public const int MaxBodyBytes = 1 << 20;
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    private static readonly HttpResult NetworkError = new(true, 0, string.Empty);

    private readonly HttpClient client;
    private readonly Func<CancellationToken, Task> timeout;

    /// <param name="timeout">Completes when a request has waited long enough; the real clock's
    /// 10 s unless a test holds the clock.</param>
    public NetHttp(Func<CancellationToken, Task>? timeout = null)
    {
        this.timeout = timeout ?? (ct => Task.Delay(Timeout, ct));
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = MaxRedirects,
            UseCookies = false,
            ConnectTimeout = Timeout,
        };

        // The time limit is ours, over the whole request, body included.
        client = new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    /// <summary>Where answers go; set once the services exist (they own the queue).</summary>
    public MainThreadQueue? MainThread { get; set; }

    public void Get(string url, Action<HttpResult> done)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Answer(done, NetworkError);
            return;
        }

        _ = Task.Run(async () => Answer(done, await Fetch(uri).ConfigureAwait(false)));
    }

    /// <summary>The answer of one request, on the worker; never throws.</summary>
    public async Task<HttpResult> Fetch(Uri uri)
    {
        using var cancel = new CancellationTokenSource();
        try
        {
            var work = Read(uri, cancel.Token);
            var late = timeout(cancel.Token);
            var first = await Task.WhenAny(work, late).ConfigureAwait(false);
            cancel.Cancel();
            if (first != work)
            {
                _ = work.ContinueWith(static t => t.Exception, TaskScheduler.Default);
                return NetworkError;
            }

            return await work.ConfigureAwait(false);
        }
        catch (Exception)
        {
            return NetworkError;
        }
    }

    private async Task<HttpResult> Read(Uri uri, CancellationToken ct)
    {
        try
        {
            using var response = await client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
            int status = (int)response.StatusCode;

            // A redirect that is still a redirect was not followed: one too many, or to an
            // address that is not http or https. The page was never reached.
            if (status is >= 300 and < 400)
            {
                return NetworkError;
            }

            if (response.Content.Headers.ContentLength > MaxBodyBytes)
            {
                return new HttpResult(false, status, string.Empty);
            }

            await using var body = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
            var bytes = new MemoryStream();
            var buffer = new byte[16 * 1024];
            int n;
            while ((n = await body.ReadAsync(buffer, ct).ConfigureAwait(false)) > 0)
            {
                if (bytes.Length + n > MaxBodyBytes)
                {
                    // Too large to be the page asked for: nothing of it is read as one.
                    return new HttpResult(false, status, string.Empty);
                }

                bytes.Write(buffer, 0, n);
            }

            return new HttpResult(false, status, Decode(bytes.GetBuffer().AsSpan(0, (int)bytes.Length), response.Content.Headers.ContentType?.CharSet));
        }
        catch (Exception)
        {
            return NetworkError;
        }
    }

    private static string Decode(ReadOnlySpan<byte> bytes, string? charset)
    {
        Encoding encoding = Encoding.UTF8;
        if (!string.IsNullOrWhiteSpace(charset))
        {
            try
            {
                encoding = Encoding.GetEncoding(charset.Trim('"', ' '));
            }
            catch (ArgumentException)
            {
                // An unknown character set is read as UTF-8, which every listing page uses.
            }
        }

        return encoding.GetString(bytes);
    }

    private void Answer(Action<HttpResult> done, HttpResult result)
    {
        if (MainThread != null)
        {
            MainThread.Post(() => done(result));
        }
        else
        {
            done(result);
        }
    }

    public void Dispose() => client.Dispose();
}

/// <summary>The web of a replay: nothing is asked. The run's record holds what the check's
/// answer came to, and the replay gives that back at its frame.</summary>
public sealed class ReplayHttp : IHttpClient
{
    public void Get(string url, Action<HttpResult> done)
    {
    }
}
