namespace OutpostZ.Desktop;

/// <summary>GET of a text page on a worker; the answer is handed back to the game thread.
/// Any failure (no network, a timeout, a refused connection) is a network error, never a crash.</summary>
public sealed class NetHttp : IHttpClient, IDisposable
{
    private readonly HttpClient client = new() { Timeout = TimeSpan.FromSeconds(10) };

    /// <summary>Where answers go; set once the services exist (they own the queue).</summary>
    public MainThreadQueue? MainThread { get; set; }

    public void Get(string url, Action<HttpResult> done)
    {
        _ = Task.Run(async () =>
        {
            HttpResult result;
            try
            {
                using var response = await client.GetAsync(url).ConfigureAwait(false);
                string text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
                result = new HttpResult(false, (int)response.StatusCode, text);
            }
            catch (Exception)
            {
                result = new HttpResult(true, 0, string.Empty);
            }

            MainThread?.Post(() => done(result));
        });
    }

    public void Dispose() => client.Dispose();
}
