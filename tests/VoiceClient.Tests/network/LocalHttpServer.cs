/*
 * Provides two loopback servers for tests of HTTP clients: a plain one that records requests and
 * answers through a callback, and a TLS one with a fixed body and its own certificate. Both start
 * listening in the constructor, so BaseUrl can be used as soon as it returns. A background thread
 * accepts connections and hands each to the thread pool, so a slow exchange does not hold up the
 * next. Dispose stops the listener, which makes the blocked accept call throw and so ends the
 * thread.
 */
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace VoiceClient.Tests.Network;

/// <summary>
/// PathAndQuery is the raw, still escaped request target. ContentLength is -1 when the request gave
/// no length, as with a chunked body.
/// </summary>
internal sealed record HttpRecord(string Method, string PathAndQuery, string? ContentType, long ContentLength, string Body);

/// <summary>
/// A loopback HTTP server answering every request through <c>respond</c>. Responses that must time out
/// block until the server is disposed, so nothing sleeps.
/// </summary>
internal sealed class LocalHttpServer : IDisposable
{
    private readonly HttpListener listener = new();
    /// <summary>
    /// Runs on pool threads, possibly several at once, so the callback must guard any state it
    /// shares. A null result leaves the request unanswered.
    /// </summary>
    private readonly Func<HttpRecord, (int Status, string Body)?> respond;
    private readonly ManualResetEventSlim release = new();
    private readonly List<HttpRecord> requests = new();
    private readonly Thread thread;

    public LocalHttpServer(Func<HttpRecord, (int Status, string Body)?> respond)
    {
        this.respond = respond;
        // HttpListener cannot pick a free port itself, so one is probed first, and another process
        // may take it before Start. Tries 0 to 4 are repeated with a new port; a sixth failure
        // leaves the constructor as an exception.
        for (int tries = 0; ; tries++)
        {
            Port = FreePort();
            listener.Prefixes.Clear();
            listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            try { listener.Start(); break; }
            catch (HttpListenerException) when (tries < 5) { }
        }
        thread = new Thread(Loop) { IsBackground = true };
        thread.Start();
    }

    public int Port { get; private set; }
    /// <summary>A Location header for an answer (redirects); none when it gives null.</summary>
    public Func<HttpRecord, string?>? Location { get; init; }
    public string BaseUrl => $"http://127.0.0.1:{Port}";
    /// <summary>
    /// Returns a copy made under the lock, so a test can go through it while requests still arrive.
    /// </summary>
    public IReadOnlyList<HttpRecord> Requests { get { lock (requests) return requests.ToArray(); } }

    private void Loop()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try { context = listener.GetContext(); }
            catch (Exception) { return; }
            ThreadPool.QueueUserWorkItem(_ => Handle(context));
        }
    }

    private void Handle(HttpListenerContext context)
    {
        try
        {
            string body;
            using (var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8)) body = reader.ReadToEnd();
            var record = new HttpRecord(context.Request.HttpMethod, context.Request.RawUrl ?? "", context.Request.ContentType,
                context.Request.ContentLength64, body);
            // Recorded before the answer is made, so a client that has its response will find its
            // request in Requests.
            lock (requests) requests.Add(record);
            var answer = respond(record);
            if (answer == null)
            {
                // Keeps the client waiting until Dispose, but for 10 s at most, and then drops the
                // connection. A client time-out under test must be shorter than that.
                release.Wait(TimeSpan.FromSeconds(10));
                context.Response.Abort();
                return;
            }
            byte[] bytes = Encoding.UTF8.GetBytes(answer.Value.Body);
            context.Response.StatusCode = answer.Value.Status;
            if (Location?.Invoke(record) is { } location) context.Response.RedirectLocation = location;
            // Headers go out with the first write, so status, Location and length are set before
            // it. The length counts UTF-8 bytes, not characters: "你好" is 6.
            context.Response.ContentLength64 = bytes.Length;
            context.Response.OutputStream.Write(bytes);
            context.Response.Close();
        }
        catch (Exception) { /* the client went away */ }
    }

    /// <summary>
    /// Binds to port 0 so the system picks a port, then releases it. Nothing reserves the number
    /// afterwards, so callers must expect that binding it can fail.
    /// </summary>
    internal static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose()
    {
        // Frees the unanswered requests first, so their pool threads can finish. The join covers
        // the accept loop only and gives up after 2 s.
        release.Set();
        try { listener.Stop(); listener.Close(); } catch (Exception) { }
        thread.Join(2000);
    }
}

/// <summary>A loopback HTTPS server with a self-signed certificate that answers every request with one body.</summary>
internal sealed class LocalTlsServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Thread thread;
    private readonly string body;

    public LocalTlsServer(string body)
    {
        this.body = body;
        using var rsa = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", rsa, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var san = new SubjectAlternativeNameBuilder();
        // BaseUrl names the host by IP address, so the certificate needs an IP entry for a
        // client's host name check to match.
        san.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(san.Build());
        using var created = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // Exporting and reloading gives a certificate with a private key that outlives created and
        // rsa, both disposed when the constructor ends. Windows also cannot serve TLS with the
        // in-memory key of a freshly created certificate.
        Certificate = X509CertificateLoader.LoadPkcs12(created.Export(X509ContentType.Pfx), null);
        listener.Start();
        thread = new Thread(Loop) { IsBackground = true };
        thread.Start();
    }

    public X509Certificate2 Certificate { get; }
    /// <summary>
    /// The hash of the whole certificate as 64 upper-case hex digits without separators; it differs
    /// for each instance, since each makes a new key.
    /// </summary>
    public string Sha256 => Convert.ToHexString(Certificate.GetCertHash(HashAlgorithmName.SHA256));
    public string BaseUrl => $"https://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";

    private void Loop()
    {
        while (true)
        {
            TcpClient client;
            try { client = listener.AcceptTcpClient(); }
            catch (Exception) { return; }
            ThreadPool.QueueUserWorkItem(_ => Serve(client));
        }
    }

    private void Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                client.ReceiveTimeout = 5000;
                using var ssl = new SslStream(client.GetStream());
                ssl.AuthenticateAsServer(Certificate);
                var head = new StringBuilder();
                var buffer = new byte[1];
                // Reads up to the blank line that ends the request head, or until the client
                // closes. A request body is not read, and the answer does not depend on the
                // request.
                while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && ssl.Read(buffer, 0, 1) == 1)
                    head.Append((char)buffer[0]);
                byte[] payload = Encoding.UTF8.GetBytes(body);
                ssl.Write(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {payload.Length}\r\nConnection: close\r\n\r\n"));
                ssl.Write(payload);
            }
            catch (Exception) { /* a rejected handshake ends here */ }
        }
    }

    public void Dispose()
    {
        // Stopping the listener ends Loop, and the certificate is released only after the wait for
        // that thread.
        listener.Stop();
        thread.Join(2000);
        Certificate.Dispose();
    }
}
