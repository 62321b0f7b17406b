using Xunit.Abstractions;

namespace VoiceClient.Tests.E2e;

/// <summary>
/// One rig per test against the shared embedded service: faults reset before and after, and the rig's
/// log written to the test output when it ends, so a failure comes with its story.
/// </summary>
public abstract class RigTestBase : IClassFixture<E2eService>, IDisposable
{
    protected readonly E2eService service;
    protected readonly ITestOutputHelper output;
    protected ConversationRig? rig;

    protected RigTestBase(E2eService service, ITestOutputHelper output)
    {
        this.service = service;
        this.output = output;
        service.Reset();
    }

    protected ConversationRig NewRig(bool kcp) => rig = new ConversationRig(service, kcp);

    /// <summary>Extra lines for the test output before the rig's log.</summary>
    protected virtual string? Summary(ConversationRig r) => null;

    public void Dispose()
    {
        if (rig != null)
        {
            if (Summary(rig) is { } summary) output.WriteLine(summary);
            output.WriteLine(string.Join("\n", rig.Lines));
            rig.Dispose();
        }
        service.Reset();
    }
}
