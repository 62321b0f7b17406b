/*
 * Puts the default character in a headless engine and prints two costs: the time of one mesh bake,
 * then the time and allocated bytes of a whole talking frame. Both measurements share one
 * character, its renderer and one stopwatch. Unmeasured bakes or frames come before each reading,
 * so the order of warm-up, counter reading and loop has to stay as it is.
 */
using System.Diagnostics;
using System.Numerics;
using VoiceClient.Core;
using VoiceClient.Engine;
using VoiceClient.Presentation;

namespace VoiceClient.Bench;

/// <summary>
/// The built-in character's per-frame cost headless: CPU skinning of its mesh alone, and whole frames
/// (body clips, face drivers, framing, skinning) while it talks, with the bytes they allocate.
/// </summary>
public sealed class CharacterHarness : IBenchHarness
{
    public string Name => "character";
    public string Usage => "character [--frames 3000]   skinning time and character frame cost/allocations (headless)";

    public int Run(string[] args)
    {
        int frames = FrameScene.IntArg(args, "--frames", 3000);
        Log.SetSinks(new ConsoleLogSink { MinimumLevel = LogLevel.Warning });
        using var host = new HeadlessHost();
        new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        DefaultCharacter.Register();
        var character = DefaultCharacter.Create(Vector3.Zero);
        StageFramer.Ensure();
        var smr = character.GetComponentInChildren<SkinnedMeshRenderer>()!;
        var presentation = character.GetComponent<CharacterPresentation>()!;
        var body = character.GetComponent<ChatBodyAnimator>()!;
        host.RunFrames(60);
        presentation.OnChatState(ChatState.Speaking);
        body.OnChatState(ChatState.Speaking);

        // Skinning alone.
        for (int i = 0; i < 200; i++) smr.Bake();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) smr.Bake();
        double bakeUs = watch.Elapsed.TotalMilliseconds * 1000 / frames;
        Console.WriteLine($"skinning: {bakeUs:0.0} us per bake, {smr.SharedMesh!.VertexCount} vertices, {smr.Bones.Length} bones, {smr.BlendShapeCount} blend shapes");

        // Whole frames while talking (loudness each frame as playback would give it).
        host.RunFrames(300);
        // This counter covers the current thread only, so work on other threads is not in the
        // figure. Reading it after the 300 frames keeps start-up allocations out.
        long before = GC.GetAllocatedBytesForCurrentThread();
        watch.Restart();
        for (int i = 0; i < frames; i++)
        {
            // Dividing by 60 turns the frame index into time at 60 frames per second: frame 90
            // asks for the loudness at 1.5.
            presentation.OnRms(LipSyncDemoPlayer.FakeRms(i / 60f));
            host.Step();
            // A headless step draws nothing, so without this call the frame figure would leave
            // skinning out.
            smr.BakeForFrame();
        }
        double frameUs = watch.Elapsed.TotalMilliseconds * 1000 / frames;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"talking frames: {frameUs:0.0} us per frame incl. skinning, {(double)bytes / frames:0.00} B/frame over {frames} frames");
        return 0;
    }
}
