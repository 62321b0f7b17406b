using System.Text.Json.Nodes;
using VoiceClient.Network;
using VoiceService.Tests.Conformance;

namespace VoiceClient.Bench;

/// <summary>The hello the service harnesses' simulated clients open a session with.</summary>
internal static class ServiceHello
{
    /// <summary>The hello packet: the session and transport, sealed with the shared key.</summary>
    public static byte[] Packet(int id, string session, string transport, string key)
    {
        string json = new JsonObject { ["session"] = session, ["voice_id"] = "yunduo.WAV", ["transport"] = transport, ["version"] = 3, ["product_id"] = "Android_cn" }.ToJsonString();
        return WireCodec.Hello(id, CryptoHelper.EncryptAndCompress(json, key));
    }

    /// <summary>Sends the hello up to three times, three seconds apart, until the service answers it.</summary>
    public static void Exchange(byte[] packet, Action<byte[]> send, AudpManager? audpManager, ManualResetEventSlim answered)
    {
        for (int attempt = 0; attempt < 3 && !answered.IsSet; attempt++)
        {
            audpManager?.NoteHelloWatchGen(attempt + 1);
            send(packet);
            answered.Wait(3000);
        }
        if (!answered.IsSet) throw new TimeoutException("no hello answer");
    }
}
