/*
 * Sends NetHttp requests to a small web server and checks what MainMenu.Outcome makes of the
 * answers. The test framework builds a new instance for each case, so each has its own listener,
 * port and clock; InitializeAsync starts the server before the test and DisposeAsync ends it
 * after. Serve accepts connections and gives each to Answer, which chooses the reply by the
 * requested path. The request's time limit is the clock task, which stays pending unless a test
 * completes it.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using OutpostZ.Engine;
using OutpostZ.Game;
using Xunit;

namespace OutpostZ.Desktop.Tests;

/// <summary>The version check's request against a web server of the test's own on the loopback
/// address, serving pages shaped like a store listing and every way a request goes wrong.</summary>
public sealed class NetHttpTests : IAsyncLifetime
{
    /// <summary>
    /// Port 0 has the system pick a free one, so cases do not compete for a fixed number.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    /// <summary>
    /// Asynchronous continuations keep SetResult from running the waiting request's code inside the
    /// test's own call.
    /// </summary>
    private readonly TaskCompletionSource clock = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// Connections left unanswered on purpose. Answer adds to it from pool threads, so it is used
    /// under its lock.
    /// </summary>
    private readonly List<TcpClient> held = new();
    private Task? serving;

    /// <summary>
    /// Valid only after the listener has started, since the port is not chosen before that.
    /// </summary>
    private string Base => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";

    public Task InitializeAsync()
    {
        listener.Start();
        serving = Task.Run(Serve);
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // Cancelling comes first, so a pending accept, read or write ends; the server task is
        // awaited last, when nothing can keep it waiting.
        stop.Cancel();
        listener.Stop();
        lock (held)
        {
            foreach (var c in held)
            {
                c.Dispose();
            }
        }

        if (serving != null)
        {
            await serving.ConfigureAwait(false);
        }
    }

    /// <summary>
    /// The date and the Android row use the same span class as the version, so only the "Current
    /// Version" label tells which value is meant.
    /// </summary>
    private static string Listing(string version) =>
        "<!doctype html><html><head><title>Outpost Z - Apps</title></head><body>"
        + "<div class=\"hAyfc\"><div class=\"BgcNfc\">Updated</div><span class=\"htlgb\">March 3, 2026</span></div>"
        + "<div class=\"hAyfc\"><div class=\"BgcNfc\">Current Version</div><span class=\"htlgb\"><div class=\"IQ1z0d\"><span class=\"htlgb\">"
        + version + "</span></div></span></div>"
        + "<div class=\"hAyfc\"><div class=\"BgcNfc\">Requires Android</div><span class=\"htlgb\">5.0 and up</span></div></body></html>";

    private async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token).ConfigureAwait(false);
            }
            catch (Exception)
            {
                // Cancelling or stopping the listener ends the accept with an exception, which is
                // the normal way out; returning here keeps the await in DisposeAsync from
                // throwing.
                return;
            }

            // Not awaited, so the loop can accept the next connection at once, such as the one a
            // redirect leads to.
            _ = Task.Run(() => Answer(client));
        }
    }

    private async Task Answer(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var head = new StringBuilder();
            var one = new byte[1];
            // Reads byte by byte up to the blank line that ends the request head; a closed
            // connection reads 0 bytes and ends the loop too.
            while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && await stream.ReadAsync(one, stop.Token).ConfigureAwait(false) == 1)
            {
                head.Append((char)one[0]);
            }

            // A request line such as "GET /v107 HTTP/1.1" has the path as its second piece. An
            // empty head has no second piece, and the exception lands in the catch below, which
            // closes the connection.
            string path = head.ToString().Split(' ')[1];
            if (path == "/hang")
            {
                // Never answers: only the request's own time limit ends the wait.
                lock (held)
                {
                    // Keeps the connection open after this method returns; DisposeAsync closes it.
                    held.Add(client);
                }

                return;
            }

            (int status, string extra, byte[] body) = path switch
            {
                "/v107" => (200, "", Bytes(Listing("1.0.7"))),
                "/v11" => (200, "", Bytes(Listing("11.0.2"))),
                "/v324" => (200, "", Bytes(Listing("3.2.4, was 1.0.0"))),
                "/missing" => (404, "", Bytes(Listing("1.0.7"))),
                "/nolabel" => (200, "", Bytes("<html><body>Version 1.0.7 " + new string(' ', 300) + "</body></html>")),
                "/short" => (200, "", Bytes("<html>" + new string(' ', 300) + "Current Version</div><span>1.0.7</span>")),
                "/big" => (200, "", Bytes(Listing("1.0.7") + new string(' ', NetHttp.MaxBodyBytes))),
                "/loop" => (302, "Location: /loop\r\n", Array.Empty<byte>()),
                "/hop1" => (302, "Location: /hop2\r\n", Array.Empty<byte>()),
                "/hop2" => (301, "Location: /hop3\r\n", Array.Empty<byte>()),
                "/hop3" => (302, "Location: /v107\r\n", Array.Empty<byte>()),
                "/tofile" => (302, "Location: file:///etc/passwd\r\n", Array.Empty<byte>()),
                _ => (500, "", Bytes("oops")),
            };

            // The extra header brings its own line ending, so an empty one leaves no blank line
            // that would end the head early.
            var reply = Bytes($"HTTP/1.1 {status} X\r\nContent-Type: text/html; charset=utf-8\r\nContent-Length: {body.Length}\r\n{extra}Connection: close\r\n\r\n");
            await stream.WriteAsync(reply, stop.Token).ConfigureAwait(false);
            await stream.WriteAsync(body, stop.Token).ConfigureAwait(false);
            client.Dispose();
        }
        catch (Exception)
        {
            client.Dispose();
        }
    }

    private static byte[] Bytes(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// The length of time asked for is ignored: the limit is reached when the clock is completed,
    /// not after real seconds.
    /// </summary>
    private NetHttp Client() => new(_ => clock.Task);

    /// <summary>
    /// Loading results when the running version occurs anywhere in the listed text: 1.0.2 is found
    /// inside 11.0.2, and 1.0.0 after "was". A 404 page is still read. The page errors are a
    /// missing label, a page that ends too soon after its label, and a body over MaxBodyBytes even
    /// though its version stands near the front. Three redirects in a row are followed, while an
    /// endless loop or a redirect to a file is a network error.
    /// </summary>
    [Theory]
    [InlineData("/v107", "1.0.7", CheckOutcome.Loading)]
    [InlineData("/v107", "1.0.6", CheckOutcome.Update)]
    [InlineData("/v11", "1.0.2", CheckOutcome.Loading)]
    [InlineData("/v324", "1.0.0", CheckOutcome.Loading)]
    [InlineData("/missing", "1.0.7", CheckOutcome.Loading)]
    [InlineData("/nolabel", "1.0.7", CheckOutcome.PageError)]
    [InlineData("/short", "1.0.7", CheckOutcome.PageError)]
    [InlineData("/big", "1.0.7", CheckOutcome.PageError)]
    [InlineData("/hop1", "1.0.7", CheckOutcome.Loading)]
    [InlineData("/loop", "1.0.7", CheckOutcome.NetworkError)]
    [InlineData("/tofile", "1.0.7", CheckOutcome.NetworkError)]
    public async Task A_listing_page_comes_to_its_outcome(string path, string running, CheckOutcome outcome)
    {
        using var http = Client();
        var answer = await http.Fetch(new Uri(Base + path));
        Assert.Equal(outcome, MainMenu.Outcome(answer, running));
        if (path == "/missing")
        {
            Assert.Equal(404, answer.Status);
        }
    }

    [Fact]
    public async Task A_server_that_never_answers_is_a_network_error_when_the_time_is_up()
    {
        using var http = Client();
        var pending = http.Fetch(new Uri(Base + "/hang"));
        // A short real wait gives the request time to end wrongly; with the clock pending it must
        // still be open.
        await Task.Delay(50);
        Assert.False(pending.IsCompleted);

        clock.SetResult();
        // The ten seconds only keep a request that ignores the clock from hanging the test run.
        var answer = await pending.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.True(answer.NetworkError);
    }

    [Fact]
    public async Task A_refused_connection_is_a_network_error()
    {
        // Opening and closing a listener yields a port number on which nothing is listening any
        // more.
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        int port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();

        using var http = Client();
        Assert.True((await http.Fetch(new Uri($"http://127.0.0.1:{port}/v107"))).NetworkError);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/page")]
    [InlineData("not an address")]
    public void Only_web_addresses_are_asked(string url)
    {
        using var http = Client();
        HttpResult? answer = null;
        http.Get(url, r => answer = r);
        // Read straight after Get, so the callback must have run before Get returned; an answer
        // still null fails the check as well.
        Assert.True(answer?.NetworkError);
    }
}
