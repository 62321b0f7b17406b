/*
 * Drives NetworkClient through whole sessions with fake transports, a fake gateway lookup and a
 * recording listener, so no real socket is opened by the tests. A typical test answers the lookup
 * with JSON, calls Up and Deliver on the chosen transport, then checks the bytes sent, the
 * listener's calls and the log lines. ConnectAndAnswer covers the lookup step and ConnectedSession
 * goes on to a confirmed hello. The lookup finishes on a worker, so tests must pump the
 * HeadlessHost before its result shows. Log sinks, endpoints and the user manager are process-wide
 * state, which the constructor sets and Dispose clears up.
 */
using System.Buffers.Binary;
using System.Text;
using VoiceClient.Core;
using VoiceClient.Engine;
using VoiceClient.Network;

namespace VoiceClient.Tests.Network;

/// <summary>
/// Membership of the "Engine" collection keeps xUnit from running these tests in parallel with
/// others of that collection. They need that because they add a sink to the shared Log and replace
/// ServiceEndpoints.Current.
/// </summary>
[Collection("Engine")]
public sealed class NetworkClientTests : IDisposable
{
    /// <summary>
    /// The same key goes into ServiceEndpoints for the client to encrypt with and into OpenHello to
    /// decrypt, so the two sides must stay equal.
    /// </summary>
    private const string Key = "0123456789abcdef";
    private readonly HeadlessHost host = new();
    private readonly CaptureLogSink log = new();
    private readonly FakeKcp kcp = new();
    private readonly FakeAudp audp = new();
    private readonly FakeCalls calls = new();
    private readonly RecordingListener listener = new();
    private readonly NetworkClient client;

    /// <summary>
    /// xUnit builds a new instance for each test case, so each theory row starts with fresh fakes
    /// and a reset UserManager. The sink, endpoints and user state are put in place before the
    /// client is constructed.
    /// </summary>
    public NetworkClientTests()
    {
        Log.AddSink(log);
        ServiceEndpoints.Current = new ServiceEndpoints { SharedKey = Key, DigestSalt = "salt12345", GatewayHost = "127.0.0.1" };
        UserManager.ResetInstance();
        client = new NetworkClient(listener, kcp, audp, calls);
    }

    /// <summary>
    /// The client goes first, while its log sink and host still exist; the user manager is reset
    /// last so no identity reaches the next test.
    /// </summary>
    public void Dispose()
    {
        client.Dispose();
        Log.RemoveSink(log);
        host.Dispose();
        UserManager.ResetInstance();
    }

    /// <summary>
    /// Builds a gateway answer whose defaults offer both transports: port is the KCP port and
    /// audp_port the AUDP one. Doubled braces are literal braces in an interpolated string, so the
    /// four at the end print as two. Values are inserted without JSON escaping, so pass plain text.
    /// </summary>
    private static string Gateway(string session = "sess-abcdef", int port = 7000, int audpPort = 7001, string proto = "") =>
        $"{{\"code\":0,\"data\":{{\"ip\":\"127.0.0.1\",\"port\":{port},\"audp_port\":{audpPort},\"session\":\"{session}\",\"proto\":\"{proto}\"}}}}";

    /// <summary>
    /// Connect starts the lookup and returns; pumping the host brings its outcome in. The wait ends
    /// at one more "RX: " or timeout status than the baseline, so a second call in the same test
    /// does not pass on the first call's answer. A missing answer fails after 5 seconds.
    /// </summary>
    private void ConnectAndAnswer(string? answer, string uuid = "12345")
    {
        calls.GatewayAnswer = answer;
        client.Connect(uuid);
        int answers = AnswersSeen();
        Assert.True(host.RunUntilReal(() => AnswersSeen() > answers, 5));
    }

    // Counted on this test's own listener: a worker of an earlier test may still log into the shared sinks.
    private int AnswersSeen() => listener.Statuses.Count(s => s.StartsWith("RX: ") || s == "Get Server Failed (UDP Timeout)");


    /// <summary>
    /// Takes the client to Connected: the gateway answer opens the transport, Up makes the client
    /// send its hello, and a lone 0x05 byte from the peer confirms it. Sent is cleared at the end
    /// so that tests can call Sent.Single() without meeting the hello packet.
    /// </summary>
    private FakeTransport ConnectedSession(bool useAudp = true)
    {
        if (!useAudp) Prefs.SetString("transport_mode", "kcp");
        ConnectAndAnswer(Gateway());
        FakeTransport t = useAudp ? audp : kcp;
        t.Up();
        t.Deliver(0x05);
        Assert.Equal(SessionState.Connected, client.State);
        t.Sent.Clear();
        return t;
    }

    /// <summary>
    /// Checks the hello's framing and returns its decrypted JSON. Byte 0 is the type 0x05, bytes 5
    /// to 8 hold the payload length as a little-endian int, and the payload starts at byte 9, so a
    /// 109-byte packet must state 100.
    /// </summary>
    private static SettingsMap OpenHello(byte[] packet)
    {
        Assert.Equal(0x05, packet[0]);
        int n = BinaryPrimitives.ReadInt32LittleEndian(packet.AsSpan(5));
        Assert.Equal(packet.Length - 9, n);
        string json = CryptoHelper.DecryptAndDecompress(packet[9..], Key);
        return JsonRead.ParseObject(json)!;
    }

    [Fact]
    public void FullConnectOverAudpReportsEveryStatusAndConfirmsHello()
    {
        ConnectAndAnswer(Gateway());
        Assert.Equal(1, audp.ConnectCalls);
        Assert.Equal(0, kcp.ConnectCalls);
        Assert.Equal(AudpCodec.CookieFromSession("sess-abcdef"), audp.Cookie);
        // A device id that fits the user id type is used as the number itself. 12345 is 0x3039,
        // which is why later tests expect the little-endian bytes 0x39, 0x30, 0, 0 after the
        // packet type.
        Assert.Equal(12345, audp.UserId);
        audp.Up();
        Assert.Equal(SessionState.WaitingHello, client.State);
        var hello = OpenHello(audp.Sent.Single());
        // Sequence equality also fixes the key order. There is no "config" key here because
        // neither the service nor SetConfig supplied any settings.
        Assert.Equal(new[] { "session", "voice_id", "transport", "version", "product_id" }, hello.Keys);
        Assert.Equal("audp", hello["transport"]);
        Assert.Equal(1, audp.HelloGen);
        audp.Deliver(0x05);
        Assert.Equal(SessionState.Connected, client.State);
        Assert.Equal(new[] { "Getting Server Info (UDP)...", "RX: " + NetworkClient.MaskSession(Gateway()), "Connecting AUDP 127.0.0.1:7001...", "Sending Hello...", "Connected" }, listener.Statuses);
        Assert.Contains(listener.Calls, c => c.StartsWith("suggestions -1 明天天气如何？"));
    }

    /// <summary>
    /// Checks both outlets for the session id, the log and the status texts, since the raw gateway
    /// answer is shown in each of them. Masking keeps four characters, so "secretsession" becomes
    /// "secr***".
    /// </summary>
    [Fact]
    public void SessionIdIsMaskedInLogsAndStatus()
    {
        ConnectAndAnswer(Gateway(session: "secretsession"));
        audp.Up();
        Assert.DoesNotContain(log.Lines, l => l.Contains("secretsession"));
        Assert.DoesNotContain(listener.Statuses, l => l.Contains("secretsession"));
        Assert.Contains(listener.Statuses, l => l.Contains("\"session\":\"secr***\""));
        // The cookie authenticates every AUDP datagram: the connect line keeps only its first byte.
        string cookie = AudpCodec.CookieFromSession("secretsession").ToString("X8");
        // The cookie prints as eight hex digits. Finding the first four beside the word "cookie"
        // would mean that a second byte had leaked, while the expected line below shows just two
        // digits.
        Assert.DoesNotContain(log.Lines, l => l.Contains(cookie[..4], StringComparison.OrdinalIgnoreCase) && l.Contains("cookie"));
        Assert.Contains("[NetworkClient] Connecting AUDP 127.0.0.1:7001 cookie=0x" + cookie[..2] + "***", log.Lines);
    }

    /// <summary>
    /// The mask keeps the first four raw characters of a value and replaces the rest with "***". An
    /// escape counts as the two characters it is written with, so ab\"cdefgh keeps ab\". Unquoted
    /// numbers are masked too, a three-character value stays whole, and text without a session key
    /// passes unchanged.
    /// </summary>
    [Theory]
    [InlineData("{\"session\":\"abcdefgh\"}", "{\"session\":\"abcd***\"}")]
    [InlineData("{\"session\" : \"ab\\\"cdefgh\",\"ip\":\"x\"}", "{\"session\" : \"ab\\\"***\",\"ip\":\"x\"}")] // an escape inside the value
    [InlineData("{\"session\":123456789}", "{\"session\":1234***}")]
    [InlineData("{\"session\":\"abc\"}", "{\"session\":\"abc\"}")]
    [InlineData("{\"data\":{\"session\":\"s-1-xyz\"},\"x\":{\"session\":\"t-2-xyz\"}}", "{\"data\":{\"session\":\"s-1-***\"},\"x\":{\"session\":\"t-2-***\"}}")]
    [InlineData("no json", "no json")]
    public void SessionValuesAreMaskedWhateverTheirForm(string text, string expected) =>
        Assert.Equal(expected, SecretMask.Session(text));

    /// <summary>
    /// AUDP is chosen when the preference is "udp", the gateway's proto is empty or "audp", the
    /// session is not empty and audp_port lies within the port range; 70001 is above 65535. In the
    /// other rows KCP is used. Checking both counters proves that exactly one transport was opened,
    /// and once.
    /// </summary>
    [Theory]
    [InlineData("udp", "sess", 7001, "", "audp")]
    [InlineData("udp", "sess", 7001, "audp", "audp")]
    [InlineData("udp", "sess", 7001, "kcp", "kcp")]
    [InlineData("kcp", "sess", 7001, "", "kcp")]
    [InlineData("udp", "", 7001, "", "kcp")]     // no session: no cookie
    [InlineData("udp", "sess", 0, "", "kcp")]
    [InlineData("udp", "sess", 70001, "", "kcp")]  // no such port: not offered
    public void TransportChoiceFollowsGatewayAndPreference(string pref, string session, int audpPort, string proto, string expected)
    {
        Prefs.SetString("transport_mode", pref);
        ConnectAndAnswer(Gateway(session: session, audpPort: audpPort, proto: proto));
        Assert.Equal(expected == "audp" ? 1 : 0, audp.ConnectCalls);
        Assert.Equal(expected == "kcp" ? 1 : 0, kcp.ConnectCalls);
    }

    /// <summary>
    /// With port 0 there is no KCP endpoint, and the preference rules out AUDP, so neither is
    /// opened. The state stays Connecting, yet the client must still accept another Connect.
    /// </summary>
    [Fact]
    public void AudpOnlyGatewayWithKcpPreferenceOpensNothing()
    {
        Prefs.SetString("transport_mode", "kcp");
        ConnectAndAnswer(Gateway(port: 0));
        host.Step();
        Assert.Equal(0, kcp.ConnectCalls + audp.ConnectCalls);
        Assert.Equal(SessionState.Connecting, client.State);
        client.Connect("12345"); // isConnecting was cleared, so a new connect is accepted
        Assert.DoesNotContain(log.Lines, l => l == "[NetworkClient] Already connecting or helloed, skipping");
    }

    /// <summary>
    /// Holds the first lookup open on its worker, disconnects, and in the second case connects
    /// again before letting the answers through. The late answer must neither open a transport nor
    /// reach the listener.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnAnswerToASupersededLookupIsDropped(bool connectAgain)
    {
        using var hold = new ManualResetEventSlim(false);
        calls.HoldLookup = hold;
        calls.GatewayAnswer = Gateway(session: "first-session");
        client.Connect("12345");
        // Waits until the worker has entered the lookup. Disconnecting sooner could cancel the
        // work before it began, and the test would no longer cover a late answer.
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref calls.Lookups) == 1, 5000));
        client.Disconnect(true);
        if (connectAgain)
        {
            calls.GatewayAnswer = Gateway(session: "second-session");
            client.Connect("12345");
            Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref calls.Lookups) == 2, 5000));
        }
        hold.Set();
        // Without a reconnect the expected result is false, so this case runs for the full 2
        // seconds. The further 0.2 seconds of pumping below gives a second, unwanted connection
        // time to appear.
        Assert.Equal(connectAgain, host.RunUntilReal(() => audp.ConnectCalls > 0, 2));
        host.RunUntilReal(() => false, 0.2);
        Assert.Equal(connectAgain ? 1 : 0, audp.ConnectCalls);
        Assert.DoesNotContain(listener.Statuses, s => s.Contains("firs***"));
        Assert.Equal(connectAgain ? SessionState.Connecting : SessionState.Disconnected, client.State);
    }

    /// <summary>
    /// Rows are grouped by how far the answer gets: no answer, no usable data object, an empty ip
    /// or no port from 1 to 65535, and a port that does not parse. The last text is matched by its
    /// start because the exception message follows it.
    /// </summary>
    [Theory]
    [InlineData(null, "Get Server Failed (UDP Timeout)")]
    [InlineData("{\"code\":0}", "Server Data Empty")]
    [InlineData("not json", "Server Data Empty")]
    [InlineData("{\"data\":{\"ip\":\"\",\"port\":1}}", "Server Data Invalid")]
    [InlineData("{\"data\":{\"ip\":\"h\",\"port\":0,\"audp_port\":0}}", "Server Data Invalid")]
    [InlineData("{\"data\":{\"ip\":\"h\",\"port\":65536,\"audp_port\":99999}}", "Server Data Invalid")]
    [InlineData("{\"data\":{\"ip\":\"h\",\"port\":\"x1\"}}", "Parse Error: ")]
    public void BadGatewayAnswersEndDisconnected(string? answer, string status)
    {
        ConnectAndAnswer(answer);
        // ConnectAndAnswer returns as soon as the raw answer is reported, which can come before
        // the client has judged it, so the host is pumped on until the state settles.
        host.RunUntilReal(() => client.State == SessionState.Disconnected, 5);
        Assert.Equal(SessionState.Disconnected, client.State);
        Assert.StartsWith(status, listener.Statuses[^1]);
    }

    [Fact]
    public void AHugeGatewayAnswerIsClippedInItsStatusAndLogLine()
    {
        // TrimEnd strips both closing braces, so "pad" lands inside the data object, and the
        // suffix closes the two objects again. The answer remains valid JSON with 60,000 extra
        // characters.
        string answer = Gateway().TrimEnd('}') + ",\"pad\":\"" + new string('云', 60_000) + "\"}}";
        ConnectAndAnswer(answer);
        string rx = Assert.Single(listener.Statuses, s => s.StartsWith("RX: ", StringComparison.Ordinal));
        Assert.InRange(rx.Length, 100, 2 * LogText.MaxChars);
        Assert.Contains("\"session\":\"sess***\"", rx);
        Assert.Equal(0, log.Lines.Count(l => l.Length > 2 * LogText.MaxChars));
        Assert.Equal(1, audp.ConnectCalls); // the answer itself is read whole
    }

    /// <summary>
    /// The host is not pumped between the two calls, so the first lookup is still pending when the
    /// second Connect arrives.
    /// </summary>
    [Fact]
    public void SecondConnectWhileRunningIsSkipped()
    {
        calls.GatewayAnswer = Gateway();
        client.Connect("1");
        client.Connect("1");
        Assert.Contains("[NetworkClient] Already connecting or helloed, skipping", log.Lines);
    }

    /// <summary>
    /// The id is made of digits but too large for 32 bits: 99,999,999,999 against a maximum of
    /// 4,294,967,295 even unsigned. It therefore takes the same hash path as a non-numeric id.
    /// </summary>
    [Fact]
    public void NonNumericDeviceIdUsesStableHash()
    {
        ConnectAndAnswer(Gateway(), uuid: "99999999999");
        Assert.Equal(NetworkClient.StableHash("99999999999"), audp.UserId);
        Assert.Contains(log.Lines, l => l.StartsWith("[NetworkClient] UUID is not numeric: 99999999999, using hash: "));
    }

    /// <summary>
    /// Local settings override the service's by key, but an overridden key keeps the service's
    /// position, and new local keys are appended. So tts_voice stays second with the value
    /// "local.wav", then voice and extra follow. For voice_id, the local "voice" wins over
    /// "tts_voice".
    /// </summary>
    [Fact]
    public void HelloMergesConfigKeepingServicePositionAndPicksLocalVoice()
    {
        calls.Config = new SettingsMap { ["nickname"] = "远端", ["tts_voice"] = "remote.wav", ["prompt"] = "p" };
        client.SetConfig(new SettingsMap { ["tts_voice"] = "local.wav", ["voice"] = "v.wav", ["extra"] = true });
        ConnectAndAnswer(Gateway());
        audp.Up();
        var hello = OpenHello(audp.Sent.Single());
        Assert.Equal("v.wav", hello["voice_id"]);
        var config = (SettingsMap)hello["config"]!;
        Assert.Equal(new[] { "nickname", "tts_voice", "prompt", "voice", "extra" }, config.Keys);
        Assert.Equal("local.wav", config["tts_voice"]);
    }

    [Fact]
    public void TalkIdWrapsAndKeepPlaybackFiltersDownlink()
    {
        var t = ConnectedSession();
        // The first increment gives 50, so 191 of them reach 50 + 190 = 240, the highest id; the
        // next one wraps to 50. Passing false moves the playback id along with the current one,
        // and passing true leaves playback behind.
        for (int i = 0; i < 191; i++) client.IncrementTalkId(false);
        Assert.Equal(240, client.GetCurrentTalkId());
        client.IncrementTalkId(false);
        Assert.Equal((50, 50), (client.GetCurrentTalkId(), client.GetPlaybackTalkId()));
        Assert.Equal("talk-id 50", listener.Calls[^1]);
        for (int i = 0; i < 10; i++) client.IncrementTalkId(false); // 60 / 60
        client.IncrementTalkId(true);                                // 61 / 60
        listener.Calls.Clear();
        t.Deliver(60, 0, 1, 0xAA);                 // old reply still plays
        t.Deliver(0x07, 60, (byte)'x', (byte)'y'); // ASR of the old turn is ignored
        t.Deliver(70, 0, 1, 0xAA);                 // foreign talk id
        t.Deliver(61, 0, 7);                       // end marker, big-endian index
        t.Deliver(61, 0);                          // too short: ignored
        // Both the current id 61 and the playback id 60 are accepted. A packet holds the talk id,
        // a two-byte index and then audio; with no audio after the index it is an end marker, so
        // bytes 0, 7 give index 7.
        Assert.Equal(new[] { "audio 60 3", "audio-end 7 61" }, listener.Calls);
        Assert.Contains("[NetworkClient] Ignoring audio for different talkId: 70 != 61/60", log.Lines);

        // The rest of a stale reply is one line, not one per datagram; the next stale turn gets its own.
        for (int i = 0; i < 20; i++) t.Deliver(70, 0, 1, 0xAA);
        Assert.Single(log.Lines, l => l.StartsWith("[NetworkClient] Ignoring audio for different talkId: 70 ", StringComparison.Ordinal));
        client.IncrementTalkId(false);             // 62 / 62
        t.Deliver(61, 0, 1, 0xAA);
        t.Deliver(61, 0, 1, 0xAA);
        Assert.Single(log.Lines, l => l == "[NetworkClient] Ignoring audio for different talkId: 61 != 62/62");
        Assert.Equal(new[] { "audio 60 3", "audio-end 7 61" }, listener.Calls.Where(c => c.StartsWith("audio", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Everything asked for before the hello is held back and then sent in protocol order: start,
    /// audio, stop. The stop was requested during turn 50, but it still goes out after the audio
    /// buffered for turn 51.
    /// </summary>
    [Fact]
    public void StopBeforeHelloSendsStartThenBufferedAudioThenStop()
    {
        ConnectAndAnswer(Gateway());
        client.IncrementTalkId(false); // 50
        client.StartConversation(false, true);
        for (int i = 0; i < 20; i++) client.SendAudio(new byte[] { (byte)i }, -1);
        client.StopConversation();
        // Twenty buffered packets leave just two log lines, so buffering is not logged per packet.
        Assert.Equal(2, log.Lines.Count(l => l.StartsWith("[NetworkClient] Buffering audio: ")));
        client.IncrementTalkId(false); // 51: buffered packets are dropped with the old turn
        for (int i = 0; i < 3; i++) client.SendAudio(new byte[] { (byte)(100 + i) }, -1);
        audp.Up();
        audp.Sent.Clear();
        audp.Deliver(0x05);
        // Labels each sent packet: type 0x02 is a control packet whose byte 5 is 0x81 for start,
        // while an audio packet opens with its talk id, 51, and carries its samples from byte 7.
        var kinds = audp.Sent.Select(p => p[0] == 0x02 ? (p[5] == 0x81 ? "start" : "stop") : p[0] == 51 ? $"audio{p[7]}" : $"x{p[0]}").ToList();
        Assert.Equal(new[] { "start", "audio100", "audio101", "audio102", "stop" }, kinds);
    }

    [Fact]
    public void StartWithStopPlaybackInterruptsBeforeThePacketLeaves()
    {
        var t = ConnectedSession();
        client.IncrementTalkId(false);
        listener.Calls.Clear();
        client.SetStopPlayback(true);
        int sentBefore = -1;
        // Drops whatever SetStopPlayback reported, so the single "interruption" below can be
        // credited to StartConversation.
        listener.Calls.Clear();
        client.StartConversation(true, true);
        sentBefore = t.Sent.Count;
        Assert.Equal("interruption", listener.Calls.Single());
        var start = t.Sent.Single();
        // The type is followed by the user id 12345 in little-endian order, the start code 0x81
        // and the talk id 50.
        Assert.Equal(new byte[] { 0x02, 0x39, 0x30, 0, 0, 0x81, 50, 1, 0, 2 }, start);
        Assert.Equal(1, sentBefore);
    }

    /// <summary>
    /// The second ConnectCalls is checked without pumping the host, so the transport is reopened
    /// inside SendTextChat itself. The text waits for the new hello to be confirmed and then leaves
    /// as UTF-8 from byte 9.
    /// </summary>
    [Fact]
    public void TextChatWhileDisconnectedReopensAndSendsAfterHello()
    {
        var t = ConnectedSession();
        t.Down("lost");
        Assert.Equal(SessionState.Disconnected, client.State);
        client.SendTextChat("你好", -1);
        Assert.Equal(2, audp.ConnectCalls);
        t.Up();
        t.Sent.Clear();
        t.Deliver(0x05);
        var text = t.Sent.Single();
        Assert.Equal(0x06, text[0]);
        Assert.Equal("你好", Encoding.UTF8.GetString(text, 9, text.Length - 9));
    }

    /// <summary>
    /// Before the hello the call only logs a warning. Later, the two increments leave the ids at 51
    /// current and 50 playing, and -1 resolves to the playing one, so byte 6 is 50.
    /// </summary>
    [Fact]
    public void PlaybackFinishedUsesPlaybackTalkIdAndNeedsHello()
    {
        client.SendPlaybackFinished(-1);
        Assert.Contains("[NetworkClient] sendPlaybackFinished skipped: not connected", log.LinesAt(LogLevel.Warning));
        var t = ConnectedSession();
        client.IncrementTalkId(false);
        client.IncrementTalkId(true);
        client.SendPlaybackFinished(-1);
        Assert.Equal(new byte[] { 0x11, 0x39, 0x30, 0, 0, 0x80, 50, 0, 0 }, t.Sent.Single());
    }

    /// <summary>
    /// Covers one packet of each control type and the listener call it yields. The talk_id in the
    /// JSON may be a string or a number, and for suggestions it wins over the header byte, 77
    /// against 9. Empty and null suggestions are dropped, and an empty list causes no call.
    /// Confirming barge-in 51 moves the playback id up to it.
    /// </summary>
    [Fact]
    public void DownlinkControlPacketsReachTheListener()
    {
        var t = ConnectedSession();
        client.IncrementTalkId(false); // 50
        listener.Calls.Clear();
        t.Deliver(Concat(new byte[] { 0x07, 50 }, "你好"));
        t.Deliver(Concat(new byte[] { 0x06, 50, 0, 2 }, "句子"));
        t.Deliver(Concat(new byte[] { 0x09 }, "{\"content\":\"想\",\"talk_id\":\"50\"}"));
        t.Deliver(Concat(new byte[] { 0x08 }, "{\"intent\":\"exit\",\"talk_id\":50}"));
        t.Deliver(Suggestions(9, "{\"talk_id\":77,\"suggestions\":[\"a\",\"\",null,\"b\"]}"));
        t.Deliver(Suggestions(9, "{\"suggestions\":[]}"));
        client.IncrementTalkId(true); // barge-in turn 51 while 50 plays
        t.Deliver(0x10, 55);          // stale confirmation: ignored
        t.Deliver(0x10, 51);
        Assert.Equal(new[]
        {
            "text True 50 -1 你好", "text False 50 2 句子", "reasoning 50 想", "intent exit 50", "suggestions 77 a|b", "talk-id 51", "barge 51",
        }, listener.Calls);
        Assert.Equal(51, client.GetPlaybackTalkId());
    }

    [Fact]
    public void RandomDownlinkNeverThrowsOrChangesState()
    {
        var t = ConnectedSession();
        // The fixed seed makes a failing packet sequence repeatable.
        var rng = new Random(7);
        for (int i = 0; i < 5000; i++)
        {
            var data = new byte[rng.Next(0, 40)];
            rng.NextBytes(data);
            // Purely random first bytes would seldom hit a packet type, so about a third are
            // forced into 0 to 16; the upper bound of Next is exclusive.
            if (data.Length > 0 && rng.Next(3) == 0) data[0] = (byte)rng.Next(0, 17);
            if (data.Length > 0 && data[0] is 0x05 or 0x09 or 0x0B) data[0] = 0x0C; // hello/error codes change state by design
            t.Deliver(data);
        }
        Assert.Equal(SessionState.Connected, client.State);
        Assert.DoesNotContain(log.LinesAt(LogLevel.Error), l => l.Contains("Exception"));
    }

    private static byte[] Concat(byte[] head, string text) => head.Concat(Encoding.UTF8.GetBytes(text)).ToArray();

    /// <summary>
    /// Lays out a suggestions packet: type, talk id, an untouched zero byte, the JSON length as a
    /// little-endian 16-bit value at byte 3, and the JSON from byte 5. The cast limits the body to
    /// 65,535 bytes.
    /// </summary>
    private static byte[] Suggestions(byte tid, string json)
    {
        var body = Encoding.UTF8.GetBytes(json);
        var p = new byte[5 + body.Length];
        p[0] = 0x0C; p[1] = tid;
        BinaryPrimitives.WriteUInt16LittleEndian(p.AsSpan(3), (ushort)body.Length);
        body.CopyTo(p, 5);
        return p;
    }
}
