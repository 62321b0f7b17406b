/*
 * Answers the service's HTTP requests with Kestrel, over TLS when a certificate is given. A
 * connection first passes the connection guard; then HandleAsync applies configured faults, takes
 * a request slot and turns exceptions into statuses, while RouteAsync picks a handler by path and
 * method. Handlers check a rate limit or a signature, read JSON where they need a body, use the
 * store and write a sealed or plain answer. Call StartAsync before reading Port or BaseUrl, and
 * DisposeAsync at the end.
 */
using System.Net;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using VoiceClient.Engine;

namespace VoiceService;

/// <summary>
/// The HTTP API on Kestrel: device init, user config (read and save), user memory, clear memory.
/// A wrong or missing signature gets 403 with no body; bodies are size-limited and must be JSON.
/// </summary>
internal sealed class ApiServer : IAsyncDisposable
{
    private readonly ServiceOptions options;
    private readonly ServiceStore store;
    private readonly SettingsCatalog catalog;
    private readonly RequestSigner signer;
    private readonly Sealer sealer;
    /// <summary>
    /// Gets the nickname and the user's memory entries and returns the suggestion texts;
    /// UserMemoryAsync calls it only when the user's memory_enabled setting is on.
    /// </summary>
    private readonly Func<string, List<MemoryEntry>, List<string>> suggestionsFromMemory;
    /// <summary>
    /// Cancelled at the start of DisposeAsync to release requests that the HttpNoAnswer fault keeps
    /// waiting; the other handlers do not watch it.
    /// </summary>
    private readonly CancellationTokenSource stopping = new();
    private readonly SourceLimiter deviceInits;
    /// <summary>Requests that failed on our side: a request that makes one fail can be sent again and again.</summary>
    private readonly HttpConnectionGuard connections;
    /// <summary>Registrations are unauthenticated: their lines are limited per address and in all.</summary>
    private readonly InputReport registrations = new("ApiServer", linesPerSecond: 1, burst: 10, level: VoiceClient.Engine.LogLevel.Info, totalPerSecond: 20,
        summary: "[{0}] {1} more device registrations in the last {2} s");
    private readonly InputReport mismatches = new("ApiServer", totalPerSecond: 2);
    /// <summary>
    /// Errors go through a report with its own budget, so a flood of registration or mismatch lines
    /// cannot use up the share of failed requests.
    /// </summary>
    private readonly InputReport failures = new("ApiServer", level: VoiceClient.Engine.LogLevel.Error);
    private WebApplication? app;

    /// <summary>
    /// Empty, like Port is 0, until StartAsync has bound the listener.
    /// </summary>
    public string BaseUrl { get; private set; } = "";
    public int Port { get; private set; }

    public ApiServer(ServiceOptions options, ServiceStore store, SettingsCatalog catalog, RequestSigner signer, Sealer sealer,
        Func<string, List<MemoryEntry>, List<string>> suggestionsFromMemory)
    {
        this.options = options;
        this.store = store;
        this.catalog = catalog;
        this.signer = signer;
        this.sealer = sealer;
        this.suggestionsFromMemory = suggestionsFromMemory;
        // A limit of 30 per minute lets an address register 30 times at once and then regain one
        // try every two seconds. Zero or a negative limit counts as 1, so registration cannot be
        // switched off here.
        int perMinute = Math.Max(1, options.Limits.DeviceInitsPerMinute);
        deviceInits = new SourceLimiter(perMinute / 60.0, perMinute, overflowBuckets: SourceLimiter.ManyOverflowBuckets);
        connections = new HttpConnectionGuard(options.Limits.HttpConnections, options.Limits.HttpConnectionsPerSource);
    }

    internal HttpConnectionGuard Connections => connections;

    /// <summary>
    /// A null certificate means plain HTTP. A failure to bind the port reaches the caller as an
    /// exception, and Port and BaseUrl then keep their initial values.
    /// </summary>
    public async Task StartAsync(X509Certificate2? certificate)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = Array.Empty<string>(), ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            // Kestrel enforces this while the body is being read, so it also holds for chunked
            // bodies that announce no length.
            k.Limits.MaxRequestBodySize = options.MaxHttpBodyBytes;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(10);
            // Kestrel throws on a stream limit below 1, hence the floor.
            k.Limits.Http2.MaxStreamsPerConnection = Math.Max(1, options.Limits.HttpStreamsPerConnection);
            k.Listen(options.ListenAddress, options.HttpPort, listen =>
            {
                // HTTP/2 is negotiated during the TLS handshake; without a certificate Kestrel
                // speaks HTTP/1.1 on this port.
                listen.Protocols = HttpProtocols.Http1AndHttp2;
                // Before TLS, so that connections stuck in their handshake count too.
                listen.Use(next => c => connections.OnConnectionAsync(c, () => next(c)));
                if (certificate != null) listen.UseHttps(certificate);
            });
        });
        app = builder.Build();
        app.Run(HandleAsync);
        await app.StartAsync().ConfigureAwait(false);
        // Must come after app.StartAsync: with HttpPort 0 the system picks the port, and only the
        // bound address tells which. One Listen call means one address, so First is enough.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Port = new Uri(address).Port;
        string host = HostText(options);
        BaseUrl = (certificate != null ? "https" : "http") + "://" + host + ":" + Port;
    }

    internal static string HostText(ServiceOptions options)
    {
        string host = options.AdvertisedHost ?? AdvertisedAddress(options.ListenAddress).ToString();
        return host.Contains(':') && !host.StartsWith('[') ? "[" + host + "]" : host;
    }

    internal static IPAddress AdvertisedAddress(IPAddress listen)
    {
        if (listen.Equals(IPAddress.Any)) return IPAddress.Loopback;
        if (listen.Equals(IPAddress.IPv6Any)) return IPAddress.IPv6Loopback;
        return listen;
    }

    private async Task HandleAsync(HttpContext ctx)
    {
        // Faults are looked up for each request and come before the request slot is taken, so
        // these early returns owe no RequestEnded. HttpNoAnswer wins when both are set.
        var faults = options.Faults;
        if (faults.HttpNoAnswer)
        {
            // Waits until the client gives up or DisposeAsync cancels, then drops the connection
            // without having sent a response.
            using var both = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, stopping.Token);
            try { await Task.Delay(Timeout.Infinite, both.Token).ConfigureAwait(false); } catch (OperationCanceledException) { }
            ctx.Abort();
            return;
        }
        if (faults.HttpStatus != 0)
        {
            ctx.Response.StatusCode = faults.HttpStatus;
            return;
        }
        // The same id and source go to TryStartRequest and to RequestEnded in the finally block,
        // which keeps the guard's count balanced. A refused request returns before the try, so it
        // never gives back a slot it did not get.
        string connectionId = ctx.Connection.Id;
        var source = SourceKey.Of(ctx.Connection.RemoteIpAddress);
        if (!connections.TryStartRequest(connectionId, source))
        {
            ctx.Response.Headers.RetryAfter = "1";
            await RefuseAsync(ctx, 503, "too many requests in progress").ConfigureAwait(false);
            return;
        }
        try
        {
            await RouteAsync(ctx).ConfigureAwait(false);
        }
        catch (Microsoft.AspNetCore.Http.BadHttpRequestException e)
        {
            // The exception brings its own status, such as 413 for a body over the limit. Once the
            // headers are sent the status can no longer be set, and trying would throw.
            if (!ctx.Response.HasStarted) ctx.Response.StatusCode = e.StatusCode;
        }
        catch (IOException e) when (e is Microsoft.AspNetCore.Connections.ConnectionResetException || ctx.RequestAborted.IsCancellationRequested)
        {
            // The client reset or dropped its connection mid-request: nothing to answer, nothing of ours to log.
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // The client sees a bare 500 and the reason goes to the log only, escaped and cut to
            // 200 characters. An OperationCanceledException is not caught here; it leaves the
            // method after the finally block.
            string message = e.Message;
            failures.Bad(SourceKey.Of(ctx.Connection.RemoteIpAddress), () => "request failed: " + OutsideText.Escape(message, 200));
            if (!ctx.Response.HasStarted) ctx.Response.StatusCode = 500;
        }
        finally { connections.RequestEnded(connectionId, source); }
    }

    /// <summary>
    /// Paths match by exact case. An unknown path gives 404, a known one with the wrong method 405.
    /// What follows a prefix is passed on unchecked, even when empty or containing slashes, so each
    /// handler must validate it.
    /// </summary>
    private Task RouteAsync(HttpContext ctx)
    {
        string path = ctx.Request.Path.Value ?? "";
        string method = ctx.Request.Method;
        if (path == "/api/device/init")
            return method == "POST" ? DeviceInitAsync(ctx) : Status(ctx, 405);
        if (path.StartsWith("/api/user-config/", StringComparison.Ordinal))
        {
            string md5 = path["/api/user-config/".Length..];
            if (method == "GET") return UserConfigAsync(ctx, md5);
            if (method == "POST") return SaveSettingsAsync(ctx, md5);
            return Status(ctx, 405);
        }
        if (path.StartsWith("/api/user-memory/", StringComparison.Ordinal))
            return method == "GET" ? UserMemoryAsync(ctx, path["/api/user-memory/".Length..]) : Status(ctx, 405);
        if (path == "/api/clear_memory")
            return method == "POST" ? ClearMemoryAsync(ctx) : Status(ctx, 405);
        return Status(ctx, 404);
    }

    private static Task Status(HttpContext ctx, int status)
    {
        ctx.Response.StatusCode = status;
        return Task.CompletedTask;
    }

    /// <summary>32 hex digits; either case names the same user (see <see cref="DeviceInfo.Md5"/>).</summary>
    private static bool IsDigest(string s) => DeviceRules.IsDigest(s);

    /// <summary>
    /// Looser than DeviceRules.IsDeviceId: 1 to 64 visible ASCII characters without a slash, so
    /// "abc-1" passes here although it could not be registered.
    /// </summary>
    private static bool IsDeviceId(string s) => s.Length is > 0 and <= 64 && s.All(c => c > 0x20 && c < 0x7F && c != '/');

    /// <summary>Reads a JSON object body; sets the error status and returns null when it is not one.</summary>
    private async Task<JsonObject?> ReadJsonObjectAsync(HttpContext ctx)
    {
        // A prefix match, so that "application/json; charset=utf-8" is accepted too.
        var type = ctx.Request.ContentType;
        if (type == null || !type.TrimStart().StartsWith("application/json", StringComparison.OrdinalIgnoreCase))
        {
            ctx.Response.StatusCode = 415;
            return null;
        }
        // ContentLength is null for a chunked body and the comparison is then false. Such a body
        // is stopped by Kestrel's own limit during the copy, and HandleAsync turns that exception
        // into the status.
        if (ctx.Request.ContentLength > options.MaxHttpBodyBytes)
        {
            ctx.Response.StatusCode = 413;
            return null;
        }
        using var ms = new MemoryStream();
        // A body trickled in just above Kestrel's minimum rate would hold its connection busy for minutes.
        using (var deadline = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted))
        {
            // Both this timer and a client abort cancel the copy. The filter below answers 408
            // only for the timer; an abort passes on as a cancellation, since nobody is left to
            // answer. After a timeout the rest of the body may still arrive, so the connection is
            // closed instead of reused.
            deadline.CancelAfter(options.Limits.HttpBodyTime);
            try { await ctx.Request.Body.CopyToAsync(ms, deadline.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) when (!ctx.RequestAborted.IsCancellationRequested)
            {
                ctx.Response.Headers.Connection = "close";
                await RefuseAsync(ctx, 408, "the body took longer than " + options.Limits.HttpBodyTime.TotalSeconds + " s").ConfigureAwait(false);
                return null;
            }
        }
        // Malformed input (twice the same name, an unpaired surrogate, invalid UTF-8) is the client's error, not ours.
        var obj = StrictJson.ParseObject(ms.GetBuffer().AsSpan(0, (int)ms.Length), out string problem);
        if (obj != null) return obj;
        await RefuseAsync(ctx, 400, problem).ConfigureAwait(false);
        return null;
    }

    /// <summary>A 4xx answer with a short JSON reason.</summary>
    private static Task RefuseAsync(HttpContext ctx, int status, string why)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        // The code member repeats the HTTP status here, whereas Ok uses 0 for success.
        return ctx.Response.WriteAsync(ServiceJson.Write(new JsonObject { ["code"] = status, ["msg"] = why }), Encoding.UTF8, ctx.RequestAborted);
    }

    private async Task WriteSealedAsync(HttpContext ctx, JsonNode body)
    {
        ctx.Response.StatusCode = 200;
        ctx.Response.ContentType = "text/plain; charset=utf-8";
        // Sealing runs before the first byte is sent, so if it throws, HandleAsync can still
        // answer 500.
        await ctx.Response.WriteAsync(sealer.SealBase64(ServiceJson.Write(body)), Encoding.UTF8, ctx.RequestAborted).ConfigureAwait(false);
    }

    private static async Task WritePlainAsync(HttpContext ctx, JsonNode body)
    {
        ctx.Response.StatusCode = 200;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        await ctx.Response.WriteAsync(ServiceJson.Write(body), Encoding.UTF8, ctx.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>
    /// The data node must not belong to another JSON tree yet: a JsonNode has one parent, and
    /// adding it a second time throws.
    /// </summary>
    private static JsonObject Ok(JsonNode? data = null)
    {
        var o = new JsonObject { ["code"] = 0, ["msg"] = "ok" };
        if (data != null) o["data"] = data;
        return o;
    }

    private async Task DeviceInitAsync(HttpContext ctx)
    {
        // The token is taken before the body is read, so a refused request costs little. A
        // malformed registration has used up its token as well.
        if (!deviceInits.TryTake(ctx.Connection.RemoteIpAddress))
        {
            await RefuseAsync(ctx, 429, "too many device registrations from this address").ConfigureAwait(false);
            return;
        }
        var body = await ReadJsonObjectAsync(ctx).ConfigureAwait(false);
        // Null means the error answer has already been set, so the handler must return without
        // writing another.
        if (body == null) return;
        var device = DeviceInfo.From(body);
        if (DeviceRules.Problem(device, options.Limits) is { } problem)
        {
            await RefuseAsync(ctx, problem.Status, problem.Why).ConfigureAwait(false);
            return;
        }
        var source = SourceKey.Of(ctx.Connection.RemoteIpAddress);
        // Problem reports a null device as an error, so device cannot be null from here on. A
        // digest that does not match is only logged; the registration goes on.
        string uuid = device!.Uuid;
        if (signer.DeviceDigest(device.Uuid, device.Mac, device.Product) != device.Md5)
            mismatches.Bad(source, () => "device " + uuid + ": digest does not match this service's salt");
        store.RegisterDevice(device.Uuid, device.Md5, device.Mac, options.Limits.MaxStoredDevices);
        registrations.Note(source, () => "device init uuid=" + uuid);
        await WriteSealedAsync(ctx, Ok(new JsonObject { ["uuid"] = device.Uuid, ["registered"] = true })).ConfigureAwait(false);
    }

    private async Task UserConfigAsync(HttpContext ctx, string md5)
    {
        if (!IsDigest(md5) || !signer.Verify(md5, ctx.Request.Query["sig"].FirstOrDefault()))
        {
            // Text that is no digest names no user and gets 404; a digest with a wrong or missing
            // signature gets 403.
            ctx.Response.StatusCode = IsDigest(md5) ? 403 : 404;
            return;
        }
        // The signature is checked on the digest as written in the path, but the store is asked in
        // lower case, so both spellings lead to the same settings.
        var config = catalog.UserConfig(store.GetSettings(md5.ToLowerInvariant()));
        // Only client=web gets readable JSON; without that parameter the same config is sent
        // sealed.
        if (ctx.Request.Query["client"].FirstOrDefault() == "web") await WritePlainAsync(ctx, config).ConfigureAwait(false);
        else await WriteSealedAsync(ctx, config).ConfigureAwait(false);
    }

    private async Task SaveSettingsAsync(HttpContext ctx, string md5)
    {
        // The save must be signed as well: without it anyone who knows a digest could overwrite that user's settings.
        if (!IsDigest(md5) || !signer.Verify(md5, ctx.Request.Query["sig"].FirstOrDefault()))
        {
            ctx.Response.StatusCode = IsDigest(md5) ? 403 : 404;
            return;
        }
        var body = await ReadJsonObjectAsync(ctx).ConfigureAwait(false);
        if (body == null) return;
        // Removed before the check, so these two neither count towards the limits nor get stored.
        body.Remove("llm_options");
        body.Remove("tts_options");
        var limits = options.Limits;
        // The store calls the check with the user's current settings, and a non-null result is the
        // refusal. With a limit of 50 and 49 stored, a body with one known and two new names makes
        // 51 and gets 413.
        if (store.SaveSettings(md5.ToLowerInvariant(), body, current => SettingsRules.Check(body, current, limits)) is { } refused)
        {
            await RefuseAsync(ctx, refused.Status, refused.Why).ConfigureAwait(false);
            return;
        }
        Log.InfoFormat("[ApiServer] settings saved: {0} keys", body.Count);
        await WritePlainAsync(ctx, Ok()).ConfigureAwait(false);
    }

    private async Task UserMemoryAsync(HttpContext ctx, string uuid)
    {
        string? md5 = ctx.Request.Query["md5"].FirstOrDefault();
        if (!IsDeviceId(uuid) || md5 == null || !IsDigest(md5) || !signer.Verify(uuid, ctx.Request.Query["sig"].FirstOrDefault()))
        {
            ctx.Response.StatusCode = 403;
            return;
        }
        md5 = md5.ToLowerInvariant();
        var settings = catalog.UserConfig(store.GetSettings(md5));
        var suggestions = new JsonArray();
        // With memory off the store is not asked for entries and the answer keeps its shape, with
        // no suggestions and 0 turns. Otherwise turns counts the entries fetched, not the
        // suggestions made from them.
        int turns = 0;
        if (JsonValues.Bool(settings["memory_enabled"]))
        {
            var memory = store.GetMemory(md5, 20);
            turns = memory.Count;
            foreach (var s in suggestionsFromMemory(JsonValues.Text(settings["nickname"]), memory)) suggestions.Add(s);
        }
        var extracted = new JsonObject { ["suggestions"] = suggestions, ["turns"] = turns };
        await WriteSealedAsync(ctx, Ok(new JsonObject { ["extracted_memory"] = extracted })).ConfigureAwait(false);
    }

    private async Task ClearMemoryAsync(HttpContext ctx)
    {
        // A missing signature is refused before any body is read. A present one can be checked
        // only afterwards, because the user's digest is inside the body; a bad body therefore gets
        // its own error status before the 403.
        string? sig = ctx.Request.Query["sig"].FirstOrDefault();
        if (sig == null)
        {
            ctx.Response.StatusCode = 403;
            return;
        }
        var body = await ReadJsonObjectAsync(ctx).ConfigureAwait(false);
        if (body == null) return;
        string md5 = JsonValues.Text(body["userId"]);
        if (!IsDigest(md5) || !signer.Verify(md5, sig))
        {
            ctx.Response.StatusCode = 403;
            return;
        }
        int n = store.ClearMemory(md5.ToLowerInvariant());
        Log.InfoFormat("[ApiServer] memory cleared: {0} entries", n);
        await WritePlainAsync(ctx, Ok()).ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        // Cancelling first lets requests held by the HttpNoAnswer fault finish, which StopAsync
        // would otherwise wait for. The source is disposed last because handlers still running may
        // ask for its token.
        stopping.Cancel();
        if (app != null)
        {
            // Running requests get two seconds to end. Running out of time is swallowed so that
            // the app is disposed all the same.
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            try { await app.StopAsync(cts.Token).ConfigureAwait(false); } catch (OperationCanceledException) { }
            await app.DisposeAsync().ConfigureAwait(false);
        }
        stopping.Dispose();
    }
}
