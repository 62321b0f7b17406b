namespace VoiceClient.Tests.Core.Fakes;

/// <summary>One ordered record of the calls the controller makes on all its fakes.</summary>
internal sealed class CallLog
{
    private readonly List<string> calls = new();

    public IReadOnlyList<string> Calls => calls;

    public void Add(string call) => calls.Add(call);

    public void Clear() => calls.Clear();

    public int Count(string call) => calls.Count(c => c == call);

    /// <summary>The calls with this prefix, in order.</summary>
    public List<string> Only(params string[] prefixes) => calls.Where(c => prefixes.Any(c.StartsWith)).ToList();

    public int IndexOf(string call) => calls.IndexOf(call);
}
