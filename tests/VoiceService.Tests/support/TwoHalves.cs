namespace VoiceService.Tests;

/// <summary>A body sent in two halves, the second once the test lets it go; firstSent (if any) is set between.</summary>
internal sealed class TwoHalves(byte[] body, Task release, TaskCompletionSource? firstSent = null) : HttpContent
{
    protected override async Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext? context)
    {
        await stream.WriteAsync(body.AsMemory(0, body.Length / 2));
        await stream.FlushAsync();
        firstSent?.TrySetResult();
        await release;
        await stream.WriteAsync(body.AsMemory(body.Length / 2));
    }

    protected override bool TryComputeLength(out long length)
    {
        length = body.Length;
        return true;
    }
}
