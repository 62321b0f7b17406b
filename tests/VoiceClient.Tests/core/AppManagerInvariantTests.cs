using VoiceClient.Tests.Core.Fakes;
using Xunit.Abstractions;

namespace VoiceClient.Tests.Core;

/// <summary>
/// Whole randomised conversations against the scripted service: every AI sentence is published once per
/// turn, in index order, only once its audio is heard and never for a stale talk id; a reply that plays
/// to its end has published all its sentences; no uplink packet is sent under another turn's talk id;
/// and once everyone is quiet the controller is idle with nothing left pending.
/// </summary>
[Collection("Engine")]
public class AppManagerInvariantTests
{
    private readonly ITestOutputHelper output;

    public AppManagerInvariantTests(ITestOutputHelper output) => this.output = output;

    public static IEnumerable<object[]> Seeds() => Enumerable.Range(1, 40).Select(s => new object[] { s });

    [Theory]
    [MemberData(nameof(Seeds))]
    public void RandomConversationsKeepTheInvariants(int seed)
    {
        using var sim = new ConversationSim(seed);
        sim.Run(90);
        sim.CheckSettled();
        output.WriteLine($"turns={sim.Turns} replies={sim.RepliesCompleted} sentences={sim.SentencesPublished} packets={sim.PacketsSent} barge-ins={sim.BargeIns} confirmed={sim.Confirms} late={sim.LateConfirms} vetoed={sim.Vetoes}");
        Assert.Empty(sim.Errors);
        Assert.True(sim.Violations.Count == 0, string.Join("\n", sim.Violations.Take(80)));
        Assert.True(sim.Turns > 10 && sim.SentencesPublished > 10 && sim.PacketsSent > 100);
    }

    [Fact]
    public void TheRunsCoverBargeInsConfirmationsLateConfirmationsAndVetoes()
    {
        int barges = 0, confirms = 0, vetoes = 0, late = 0;
        foreach (var seed in Enumerable.Range(1, 6))
        {
            using var sim = new ConversationSim(seed);
            sim.Run(90);
            barges += sim.BargeIns;
            confirms += sim.Confirms;
            vetoes += sim.Vetoes;
            late += sim.LateConfirms;
        }
        Assert.True(barges > 5 && confirms > 0 && vetoes > 0 && late > 0, $"barge-ins={barges} confirmed={confirms} vetoed={vetoes} late={late}");
    }
}
