/*
 * Runs a small HTTP server inside the test process, passing each request to a delegate supplied by
 * the test. The constructor picks a port and starts a background loop, which hands each request to
 * its own task to be read, recorded and answered. Dispose stops the listener, which also ends the
 * loop.
 */
using System.Net;
using System.Net.Sockets;

namespace VoiceService.Tests;

/// <summary>An HTTP server on a free loopback port whose answers the test writes; records each request's path, headers and body.</summary>
public sealed class FakeHttpServer : IDisposable
{
    public sealed record Request(string Method, string Path, WebHeaderCollection Headers, byte[] Body);

    private readonly HttpListener listener = new();
    private readonly Func<Request, HttpListenerResponse, Task> answer;
    private readonly Task loop;
    public List<Request> Requests { get; } = new();
    public string BaseUrl { get; }

    public FakeHttpServer(Func<Request, HttpListenerResponse, Task> answer)
    {
        this.answer = answer;
        // HttpListener needs a port number in its prefix, so a temporary socket on port 0 obtains
        // one from the system and is stopped before the listener binds it.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        BaseUrl = $"http://127.0.0.1:{port}";
        listener.Prefixes.Add(BaseUrl + "/");
        listener.Start();
        loop = Task.Run(LoopAsync);
    }

    private async Task LoopAsync()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes this wait throw, which is the loop's normal way out.
            try { ctx = await listener.GetContextAsync(); }
            catch (Exception) { return; }
            _ = Task.Run(async () =>
            {
                using var ms = new MemoryStream();
                await ctx.Request.InputStream.CopyToAsync(ms);
                var r = new Request(ctx.Request.HttpMethod, ctx.Request.Url!.AbsolutePath, (WebHeaderCollection)ctx.Request.Headers, ms.ToArray());
                // Recorded before answering, so a request whose answer fails still counts. The
                // lock is needed because several request tasks may add at once.
                lock (Requests) Requests.Add(r);
                try
                {
                    // The delegate need not close the response. If it throws, the connection is
                    // aborted, which is how a test simulates a cut transfer.
                    await answer(r, ctx.Response);
                    ctx.Response.Close();
                }
                catch (Exception) { try { ctx.Response.Abort(); } catch (Exception) { } }
            });
        }
    }

    public static async Task Write(HttpListenerResponse response, int status, string contentType, byte[] body)
    {
        response.StatusCode = status;
        response.ContentType = contentType;
        // The length must be set before the first body write, which sends the headers.
        response.ContentLength64 = body.Length;
        await response.OutputStream.WriteAsync(body);
    }

    public static Task Json(HttpListenerResponse response, int status, string json)
        => Write(response, status, "application/json", System.Text.Encoding.UTF8.GetBytes(json));

    public void Dispose()
    {
        try { listener.Stop(); listener.Close(); } catch (Exception) { }
        try { loop.Wait(2000); } catch (Exception) { }
    }
}
