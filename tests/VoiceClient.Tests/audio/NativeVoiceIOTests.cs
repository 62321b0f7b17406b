/*
 * Drives the static NativeVoiceIO through a fake capture platform that counts starts, records the
 * buffer sizes it is given and returns a chosen number of bytes. Each test installs its own fake,
 * or none to stand for the desktop, then checks return values, the Backend text and the log.
 * Dispose stops the capture and removes the fake, since both outlive the test instance.
 */
using VoiceClient.Audio;
using VoiceClient.Engine;

namespace VoiceClient.Tests.Audio;

[Collection("Engine")]
public sealed class NativeVoiceIOTests : IDisposable
{
    private sealed class Platform : IVoiceCapturePlatform
    {
        public int Starts;
        public bool Accept = true;
        public int ReturnBytes;
        public int LastBufferLength;
        public int LastMaxBytes;
        public bool Start(int sampleRate) { Starts++; return Accept; }
        public bool AecEnabled() => false;
        public bool NsEnabled() => true;
        public int AudioSessionId() => 7;
        /// <summary>
        /// Throws so that each Stop on a running capture also tests that the failure is swallowed.
        /// </summary>
        public void Stop() => throw new InvalidOperationException("already gone");
        public int ReadPcm(byte[] buffer, int maxBytes)
        {
            LastBufferLength = buffer.Length;
            LastMaxBytes = maxBytes;
            // Both bytes of a sample get the same value (1, 1, 2, 2, 3, 3), so sample k reads as
            // 0x0101 times k + 1 whatever the byte order.
            for (int i = 0; i < buffer.Length; i++) buffer[i] = (byte)(i / 2 + 1);
            return Math.Min(ReturnBytes, maxBytes);
        }
    }

    private readonly HeadlessHost host = new();
    private readonly CaptureLogSink log = new();

    public NativeVoiceIOTests() => Log.AddSink(log);

    public void Dispose()
    {
        NativeVoiceIO.Stop();
        NativeVoiceIO.Platform = null;
        Log.RemoveSink(log);
        host.Dispose();
    }

    [Fact]
    public void DesktopHasNoPlatformCapture()
    {
        Assert.False(NativeVoiceIO.Start(16000));
        Assert.False(NativeVoiceIO.IsRunning);
        Assert.Equal("none", NativeVoiceIO.Backend);
        Assert.Equal(0, NativeVoiceIO.ReadPcm16(new short[10], 10));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void StartTwiceStartsOnceAndStopAlwaysStops()
    {
        var p = new Platform();
        NativeVoiceIO.Platform = p;
        Assert.True(NativeVoiceIO.Start(16000));
        Assert.True(NativeVoiceIO.Start(16000));
        Assert.Equal(1, p.Starts);
        Assert.Equal("android-voicecall aec=False ns=True session=7", NativeVoiceIO.Backend);
        NativeVoiceIO.Stop(); // the platform's stop throws: ignored
        Assert.False(NativeVoiceIO.IsRunning);
        Assert.False(NativeVoiceIO.AecEnabled);
        Assert.Equal("none", NativeVoiceIO.Backend);
        // The fake is still installed here, so the 0 comes from capture being stopped.
        Assert.Equal(0, NativeVoiceIO.ReadPcm16(new short[10], 10));
    }

    [Fact]
    public void RefusalsAreLogged()
    {
        var p = new Platform { Accept = false };
        NativeVoiceIO.Platform = p;
        Assert.False(NativeVoiceIO.Start(16000));
        Assert.Contains("[NativeVoiceIO] Android VoiceCapture.start failed", log.LinesAt(LogLevel.Error));
        // Accept is still false, so it is the different message that shows the permission was the
        // reason this time.
        Permissions.MicrophoneGranted = false;
        Assert.False(NativeVoiceIO.Start(16000));
        Assert.Contains("[NativeVoiceIO] Android Start denied: RECORD_AUDIO not granted", log.LinesAt(LogLevel.Error));
    }

    [Fact]
    public void ReadsGrowTheScratchToTwiceTheRequestAndDropAnOddByte()
    {
        var p = new Platform { ReturnBytes = 7 };
        NativeVoiceIO.Platform = p;
        NativeVoiceIO.Start(16000);
        var dst = new short[4000];
        // Seven bytes hold three whole 16-bit samples; the seventh byte is dropped.
        Assert.Equal(3, NativeVoiceIO.ReadPcm16(dst, 100));
        // 100 samples need only 200 bytes, so the scratch buffer keeps its 4096-byte minimum.
        Assert.Equal(4096, p.LastBufferLength);
        Assert.Equal((short)0x0101, dst[0]);
        Assert.Equal((short)0x0303, dst[2]);
        p.ReturnBytes = 8000;
        Assert.Equal(3000, NativeVoiceIO.ReadPcm16(dst, 3000));
        // 3000 samples need 6000 bytes, more than 4096, so the buffer grows to exactly that.
        Assert.Equal(6000, p.LastBufferLength);
        Assert.Equal(10, NativeVoiceIO.ReadPcm16(dst.AsSpan(0, 10).ToArray(), 50)); // at most the array
        // A smaller read after the growth asks the platform for no more than it can take.
        Assert.Equal(6000, p.LastBufferLength);
        // The array holds 10 samples, so 20 bytes are requested although 50 samples were asked for
        // and the scratch stays at 6000.
        Assert.Equal(20, p.LastMaxBytes);
    }
}
