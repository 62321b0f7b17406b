/*
 * Exercises OutsideText, StrictJson, SourceLimiter and InputReport directly, with no service
 * running. The limiter and the report take their time from a clock lambda over a local variable,
 * so a test moves time by adding milliseconds and never sleeps. The tests that read log lines add
 * a capturing sink to the static Log and take it out in a finally block, so that a failed
 * assertion does not leave it registered.
 */
using System.Text;
using VoiceClient.Engine;
using VoiceService;

namespace VoiceService.Tests;

/// <summary>The small pieces every outside-input path relies on: log escaping, the strict JSON parser, the per-source limits.</summary>
[Collection("Engine")]
public class OutsideInputTests
{
    /// <summary>
    /// Line breaks, control characters and Unicode line separators are turned into visible escapes,
    /// while a complete surrogate pair stays as it is. The backslash is doubled, so that a typed
    /// backslash followed by n cannot be confused with an escaped line break.
    /// </summary>
    [Theory]
    [InlineData("12345", "12345")]
    [InlineData("12\n[Gateway] forged", "12\\n[Gateway] forged")]
    [InlineData("a\rb\tc\u0000d\u001b[31m", "a\\rb\\tc\\u0000d\\u001b[31m")]
    [InlineData("x\u2028y\u0085z", "x\\u2028y\\u0085z")]
    [InlineData("pair 😀 kept", "pair 😀 kept")]
    [InlineData("back\\slash", "back\\\\slash")]
    public void LoggedOutsideValuesStayOnOneLine(string value, string logged)
    {
        Assert.Equal(logged, OutsideText.Escape(value));
    }

    [Fact]
    public void UnpairedSurrogatesAreEscaped()
    {
        // Built here: an attribute cannot carry an unpaired surrogate.
        Assert.Equal("lone \\ud800 and \\udc00", OutsideText.Escape("lone " + (char)0xD800 + " and " + (char)0xDC00));
    }

    [Fact]
    public void LongOutsideValuesAreCut()
    {
        // 80 characters are kept and the 16 of "...(60000 chars)" follow, 96 in all and so under
        // the 100 checked below. The note gives the full length, not the length cut off.
        string cut = OutsideText.Escape(new string('m', 60_000), 80);
        Assert.StartsWith(new string('m', 80) + "...(60000 chars)", cut);
        Assert.True(cut.Length < 100);
    }

    /// <summary>
    /// A null problem means the document is accepted. The same key on two levels is fine, but twice
    /// in one object is not, at whatever depth the rows try it. Two rows are spelled out as bytes
    /// because Encoding.UTF8.GetBytes never produces invalid UTF-8.
    /// </summary>
    public static TheoryData<byte[], string?> Documents => new()
    {
        { Encoding.UTF8.GetBytes("{\"a\":1,\"b\":{\"a\":2}}"), null },
        { Encoding.UTF8.GetBytes("{\"uuid\":\"1\",\"uuid\":\"2\"}"), "duplicate key" },
        { Encoding.UTF8.GetBytes("{\"a\":{\"k\":1,\"k\":2}}"), "duplicate key" },
        { Encoding.UTF8.GetBytes("{\"a\":\"\\ud800\"}"), "unpaired surrogate" },
        { Encoding.UTF8.GetBytes("{\"\\udc00\":1}"), "unpaired surrogate" },
        { Encoding.UTF8.GetBytes("{\"a\":\"\\ud83d\\ude00\"}"), null },
        { [(byte)'{', (byte)'"', (byte)'a', (byte)'"', (byte)':', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)'}'], "invalid UTF-8" },
        { [(byte)'{', (byte)'"', (byte)'a', (byte)'"', (byte)':', (byte)'"', 0xED, 0xA0, 0x80, (byte)'"', (byte)'}'], "invalid UTF-8" },
        { Encoding.UTF8.GetBytes("[1,2]"), "not a JSON object" },
        { Encoding.UTF8.GetBytes("{\"a\":" + new string('[', 40) + new string(']', 40) + "}"), "malformed JSON" },
        { Encoding.UTF8.GetBytes("{\"a\":[" + string.Join(",", Enumerable.Repeat("1", 5000)) + "]}"), "too many values" },
    };

    [Theory]
    [MemberData(nameof(Documents))]
    public void StrictJsonRejectsWhatWouldFailLater(byte[] utf8, string? problem)
    {
        var parsed = StrictJson.ParseObject(utf8, out string why);
        if (problem == null)
        {
            Assert.NotNull(parsed);
            // Reading every member must not throw either.
            Assert.NotNull(parsed!.ToJsonString());
        }
        else
        {
            // A refusal gives no partial object: the result is null and the reason comes through
            // the out parameter.
            Assert.Null(parsed);
            Assert.Equal(problem, why);
        }
    }

    [Fact]
    public void SourcesAreLimitedApartAndTheTableIsBounded()
    {
        long now = 0;
        var limiter = new SourceLimiter(perSecond: 2, burst: 3, clock: () => now);
        var a = System.Net.IPAddress.Parse("10.0.0.1");
        var b = System.Net.IPAddress.Parse("10.0.0.2");
        // The clock stands still, so only the burst of 3 is available and 7 of the 10 tries are
        // refused.
        Assert.Equal(3, Enumerable.Range(0, 10).Count(_ => limiter.TryTake(a)));
        Assert.True(limiter.TryTake(b)); // another source has its own bucket
        now += 1000;
        // One second at 2 per second brings back 2 tokens. The 7 refused tries cost nothing, or
        // fewer would pass here.
        Assert.Equal(2, Enumerable.Range(0, 10).Count(_ => limiter.TryTake(a)));
        // Far more addresses than the table holds, yet the count must stop exactly at MaxSources.
        for (int i = 0; i < SourceLimiter.MaxSources + 500; i++)
            limiter.TryTake(new System.Net.IPAddress(BitConverter.GetBytes(0x0B000000 + i)));
        Assert.Equal(SourceLimiter.MaxSources, limiter.TrackedSources);
    }

    [Fact]
    public void BadInputFromManyAddressesIsBoundedInAll()
    {
        // Every address of 127.0.0.0/8 reaches a service on loopback: one datagram from each passes any per-source share.
        var sink = CaptureLogSink.ForCurrentThread();
        Log.AddSink(sink);
        try
        {
            long now = 0;
            var report = new InputReport("Test", clock: () => now);
            for (int i = 0; i < 10_000; i++)
                report.Bad(SourceKey.Of(new System.Net.IPAddress(BitConverter.GetBytes(0x0000007F | (i + 1) << 8))), () => "bad datagram");
            // How many lines get through is left open between 1 and 20, but the summary must
            // account for exactly the rest of the 10,000.
            int written = sink.Lines.Count;
            Assert.InRange(written, 1, 20);
            now += InputReport.SummaryMs;
            report.Flush();
            Assert.Equal($"[Test] {10_000 - written} more lines about bad input suppressed in the last 5 s", sink.Lines[^1]);
        }
        finally { Log.RemoveSink(sink); }
    }

    [Fact]
    public void BadInputLinesAreCountedIntoASummary()
    {
        var sink = CaptureLogSink.ForCurrentThread();
        Log.AddSink(sink);
        try
        {
            long now = 0;
            // The clock does not move during the loop, so nothing is refilled: 2 of the 1000 lines
            // are written and 998 are counted.
            var report = new InputReport("Test", linesPerSecond: 0.5, burst: 2, clock: () => now);
            var source = SourceKey.Of(System.Net.IPAddress.Loopback);
            for (int i = 0; i < 1000; i++) report.Bad(source, () => "bad datagram");
            Assert.Equal(2, sink.Lines.Count);
            now += InputReport.SummaryMs;
            report.Flush();
            Assert.Equal("[Test] 998 more lines about bad input suppressed in the last 5 s", sink.Lines[^1]);
            // The first flush reset the count, so this one has nothing to report and the total
            // stays at 2 lines plus one summary.
            report.Flush();
            Assert.Equal(3, sink.Lines.Count);
        }
        finally { Log.RemoveSink(sink); }
    }
}
