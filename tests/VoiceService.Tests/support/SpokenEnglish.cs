using System.Diagnostics;
using VoiceService;

namespace VoiceService.Tests;

/// <summary>English utterances spoken by espeak-ng at 16 kHz, for recognisers to listen to.</summary>
public static class SpokenEnglish
{
    public static bool Available => EspeakSynthesizer.Find() != null;

    /// <summary>The text as espeak-ng says it with <paramref name="voice"/> (e.g. "en-us", "en-us+f3").</summary>
    public static short[] Say(string text, string voice = "en-us", int wordsPerMinute = 160)
    {
        var psi = new ProcessStartInfo(EspeakSynthesizer.Find()!) { RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
        foreach (var a in new[] { "-v", voice, "-s", wordsPerMinute.ToString(), "--stdout" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.StandardInput.Write(text);
        p.StandardInput.Close();
        using var ms = new MemoryStream();
        p.StandardOutput.BaseStream.CopyTo(ms);
        p.WaitForExit();
        return EspeakSynthesizer.WavTo16k(ms.ToArray());
    }

    /// <summary>Silence around the words, as a microphone turn has.</summary>
    public static short[] Padded(short[] speech, double before = 0.3, double after = 0.4)
    {
        var pcm = new short[(int)(before * 16000) + speech.Length + (int)(after * 16000)];
        speech.CopyTo(pcm, (int)(before * 16000));
        return pcm;
    }
}
