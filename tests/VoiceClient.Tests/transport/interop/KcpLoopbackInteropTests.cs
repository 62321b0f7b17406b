/*
 * Runs the reference engine over real UDP sockets and real time, first as a client of an embedded
 * voice server, then as an echo server for KcpManager. Serve is the shared loop: it runs the
 * main-thread queue, tests the end condition, takes at most one datagram and updates the engine.
 * Datagram handlers pass the bytes to Input, note negative results and empty the engine through
 * Drain. The service test must first ask the gateway for a port and session, while the client test
 * must wait for the connection before it sends.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using VoiceClient.Engine;
using VoiceClient.Network;
using VoiceService;

namespace VoiceClient.Tests.Transport.Interop;

/// <summary>The independent engine on real loopback sockets: as a client of the voice service, and as the server of our client.</summary>
[Collection("Engine")]
public sealed class KcpLoopbackInteropTests
{
    private const string Mac = "02:00:00:00:00:00";

    /// <summary>Feeds one engine from a socket on real time until <paramref name="done"/>; pumps the main-thread queue meanwhile.</summary>
    private static bool Serve(Socket socket, ReferenceKcp kcp, Stopwatch clock, Action<byte[], EndPoint> onDatagram, Func<bool> done, int timeoutMs = 5000)
    {
        var buffer = new byte[2048];
        long until = clock.ElapsedMilliseconds + timeoutMs;
        while (clock.ElapsedMilliseconds < until)
        {
            // The queue runs before the condition is tested, so that events delivered through it
            // count in the same pass.
            MainThreadDispatcher.RunPending();
            if (done()) return true;
            // Poll takes microseconds, so a quiet socket holds the loop for about 2 ms and the
            // engine's timers keep running without traffic.
            if (socket.Poll(2000, SelectMode.SelectRead))
            {
                EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                int n = socket.ReceiveFrom(buffer, ref from);
                // The range on an array makes a copy, so the next receive into buffer cannot
                // change what the handler was given.
                onDatagram(buffer[..n], from);
            }
            kcp.Update((uint)clock.ElapsedMilliseconds);
        }
        // One last look after the deadline, for events queued during the final pass.
        MainThreadDispatcher.RunPending();
        return done();
    }

    private static List<byte[]> Drain(ReferenceKcp kcp)
    {
        var list = new List<byte[]>();
        // Only a negative size means that nothing is waiting. Zero is a complete empty message and
        // has to be taken out, or the messages behind it would stay blocked.
        for (int size; (size = kcp.PeekSize()) >= 0;)
        {
            var m = new byte[size];
            Assert.Equal(size, kcp.Receive(m));
            list.Add(m);
        }
        return list;
    }

    [Theory]
    [InlineData(1234567, 0.0, false)]
    [InlineData(0x00ABCDFF, 0.0, false)] // first byte of every datagram 0xFF
    [InlineData(7654321, 0.2, false)]
    [InlineData(2345678, 0.0, true)] // an empty message first, which a classic engine sends as one empty segment
    public async Task TheIndependentEngineOpensAServiceSessionAndTalks(int clientId, double faults, bool emptyFirst)
    {
        string dir = Directory.CreateTempSubdirectory("kcp-interop").FullName;
        await using var server = await VoiceServer.StartEmbeddedAsync(dir, o =>
        {
            o.UseEspeak = false;
            o.ReplySpeed = 25;
        });
        try
        {
            string uuid = clientId.ToString();
            string md5 = AndroidConversationLogic.DeviceMd5(uuid, Mac, DeviceIdentity.Product, server.DigestSalt);
            string? answer = new GatewayUdpClient(2000, 2).GetServerInfo(server.GatewayHost, server.GatewayPort, DeviceIdentity.BuildDeviceJson(uuid, Mac, md5, false));
            var data = (JsonNode.Parse(answer!)!["data"] as JsonObject)!;
            int port = data["port"]!.GetValue<int>();
            string session = data["session"]!.GetValue<string>();

            // Faults are switched on only after the gateway has answered, so they cannot disturb
            // that request. A value of 0.2 means 20 % loss, 10 % duplicates and 20 % reordering.
            server.Faults.LossRate = faults;
            server.Faults.DuplicateRate = faults / 2;
            server.Faults.ReorderRate = faults;
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            socket.Connect(new IPEndPoint(IPAddress.Loopback, port));
            // The client id doubles as the conversation id. Connecting the UDP socket beforehand
            // fixes the destination, which lets the callback send without an address.
            var kcp = new ReferenceKcp((uint)clientId, d => socket.Send(d));
            kcp.NoDelay(1, 20, 2, 1);
            kcp.WndSize(64, 128);

            string hello = new JsonObject { ["session"] = session, ["voice_id"] = "yunduo.WAV", ["transport"] = "kcp", ["version"] = 3, ["product_id"] = DeviceIdentity.Product }.ToJsonString();
            byte[] sealedHello = CryptoHelper.EncryptAndCompress(hello, server.SharedKey);
            // Hello layout: type 0x05, the client id in bytes 1 to 4, the sealed length in bytes 5
            // to 8, both little-endian, then the sealed JSON from byte 9.
            var packet = new byte[9 + sealedHello.Length];
            packet[0] = 0x05;
            BinaryPrimitives.WriteInt32LittleEndian(packet.AsSpan(1), clientId);
            BinaryPrimitives.WriteInt32LittleEndian(packet.AsSpan(5), sealedHello.Length);
            sealedHello.CopyTo(packet, 9);
            if (emptyFirst) Assert.Equal(0, kcp.Send(ReadOnlySpan<byte>.Empty));
            Assert.Equal(0, kcp.Send(packet));

            var got = new List<byte[]>();
            var rejected = new List<int>();
            var clock = Stopwatch.StartNew();
            void Take(byte[] d, EndPoint _)
            {
                // Negative results are collected and asserted later, so lost, repeated or
                // reordered traffic must not make the engine reject a datagram. Draining at once
                // keeps messages in arrival order in got, which both turns share.
                int r = kcp.Input(d);
                if (r < 0) rejected.Add(r);
                got.AddRange(Drain(kcp));
            }
            bool answered = Serve(socket, kcp, clock, Take, () => got.Any(m => m.Length > 0 && m[0] == 0x05));
            Assert.Empty(rejected);
            Assert.True(answered, $"no hello answer; got {got.Count} messages");

            // A typed turn: the reply's sentences and speech come back, ending with the end-of-audio marker.
            const byte tid = 51;
            byte[] text = "你好"u8.ToArray();
            // Chat layout: type 0x06, the client id in bytes 1 to 4, byte 5 left at zero, the turn
            // id in byte 6, the text length in bytes 7 and 8, then the text. The two characters
            // take 6 bytes in UTF-8, so the packet is 15 bytes long.
            var chat = new byte[9 + text.Length];
            chat[0] = 0x06;
            BinaryPrimitives.WriteInt32LittleEndian(chat.AsSpan(1), clientId);
            chat[6] = tid;
            BinaryPrimitives.WriteUInt16LittleEndian(chat.AsSpan(7), (ushort)text.Length);
            text.CopyTo(chat, 9);
            Assert.Equal(0, kcp.Send(chat));
            Assert.True(Serve(socket, kcp, clock, Take, () => got.Any(m => m.Length == 3 && m[0] == tid), 15_000), "no end of the reply");
            Assert.Empty(rejected);
            Assert.Contains(got, m => m.Length > 3 && m[0] == tid);
            Assert.Contains(got, m => m.Length > 4 && m[0] == 0x06 && m[1] == tid);
        }
        finally
        {
            // The server is declared outside the try and is still running here, so its files may
            // be in use. A failed delete must not replace the test's own result.
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    [Theory]
    [InlineData(42u, 2803, false)]
    [InlineData(0x000100FFu, 2803, false)] // first byte of every datagram 0xFF, as a raw error datagram starts
    [InlineData(43u, 20000, false)] // longer than the client's receive buffer
    [InlineData(44u, 2803, true)] // an empty message ahead of the echoes
    public void OurClientTalksToAnIndependentServer(uint conv, int longest, bool emptyFirst)
    {
        // Drops callbacks left in the shared queue, which Serve would otherwise run as part of
        // this test.
        MainThreadDispatcher.Clear();
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        EndPoint? client = null;
        var kcp = new ReferenceKcp(conv, d =>
        {
            // The client's address is unknown until its first datagram arrives; output before that
            // has nowhere to go and is dropped.
            if (client != null) socket.SendTo(d, client);
        });
        kcp.NoDelay(1, 10, 2, 1);

        using var manager = new KcpManager();
        var echoed = new List<byte[]>();
        var rawErrors = new List<int>();
        bool connected = false;
        manager.OnConnected += () => connected = true;
        manager.OnReceived += m =>
        {
            // Empty messages are left out, so the one sent ahead of the echoes shifts neither the
            // count nor the final comparison.
            if (m.Length > 0) echoed.Add(m);
        };
        manager.OnRawUdpError += (code, _) => rawErrors.Add(code);
        manager.Connect("127.0.0.1", ((IPEndPoint)socket.LocalEndPoint!).Port, conv);

        var clock = Stopwatch.StartNew();
        Assert.True(Serve(socket, kcp, clock, (_, _) => { }, () => connected));
        // The sizes are 3, 703, 1403, then the row's longest, then 2803, so the set has messages
        // of one fragment and of several.
        var sent = Enumerable.Range(0, 5).Select(i => KcpTestLink.Message(i, i == 3 ? longest : 700 * i + 3)).ToList();
        foreach (var m in sent) manager.Send(m);
        var rejected = new List<int>();
        bool done = Serve(socket, kcp, clock, (d, from) =>
        {
            // Queued while client is still null, so it happens once and goes ahead of the first
            // echo. The address is then set before Input, so that output from there on can be
            // delivered.
            if (client == null && emptyFirst) kcp.Send(ReadOnlySpan<byte>.Empty);
            client ??= from;
            int r = kcp.Input(d);
            if (r < 0) rejected.Add(r);
            foreach (var m in Drain(kcp)) kcp.Send(m);
        }, () => echoed.Count == sent.Count);

        Assert.Empty(rejected);
        Assert.Empty(rawErrors);
        Assert.True(done, $"{echoed.Count}/{sent.Count} echoes came back");
        Assert.Equal(sent, echoed);
    }
}
