using System.Diagnostics;
using System.Numerics;
using Microsoft.Extensions.Configuration;
using VoiceClient.App;
using VoiceClient.Engine;
using VoiceClient.UI;

namespace VoiceClient.Bench;

/// <summary>
/// The scene the frame harnesses measure: the engine scene (camera, light, stage, the default character and a
/// greeting panel) or the whole app scene with its controller, plus optional caption-like texts.
/// </summary>
internal static class FrameScene
{
    public static readonly string[] Lines =
    {
        "今天天气怎么样？我们出去走走吧。", "Hello! 我在这里，随时可以聊天。", "好的，我来帮你查一下明天的日程安排。",
        "这句话有一点长，用来看看多行文字的效果，以及换行之后的排版。", "按住说话", "实时聊天", "设置", "正在听……",
    };

    public static string DataFolder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "voiceclient-bench");
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <param name="withController">Also start the application controller (the whole app scene).</param>
    public static void Build(bool headless, int extraTexts, bool withController = false)
    {
        var config = new ConfigurationBuilder().Build();
        var context = new SceneContext(config, DataFolder(), headless);
        if (withController) SceneAssembly.Build(context);
        else
        {
            // The engine's own share: the rendered scene without the system's code.
            SceneAssembly.UsePreferences(context);
            var camera = SceneAssembly.CreateCamera();
            SceneAssembly.CreateLight();
            SceneAssembly.CreateStage();
            SceneAssembly.CreateCharacter(context);
            SceneAssembly.CreateGreeting(context, camera);
        }
        var cam = Camera.Main!;
        for (int i = 0; i < extraTexts; i++)
        {
            // Caption-sized texts on a plane 1.55 in front of the camera, like the HUD's.
            var pos = new Vector3(-0.62f, 0.5f - (i % 24) * 0.042f, 1.55f);
            WorldTextFont.Make(cam.Transform, "BenchText" + i, Lines[i % Lines.Length], pos, 20, Color.White, 0.011f, 34, TextAnchor.UpperLeft);
        }
    }

    /// <summary>
    /// Without a display, runs this harness again under xvfb-run at the given screen size; returns null when
    /// a display is present (go on in this process) or the child's exit code.
    /// </summary>
    public static int? RelaunchUnderXvfb(string harness, string[] args, int width, int height)
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return null;
        return RunChild(harness, args, width, height, underXvfb: true);
    }

    /// <summary>
    /// Runs the named harness in a child process of this bench, under xvfb-run at the given screen size when
    /// asked; returns the child's exit code (2 when there is no xvfb-run).
    /// </summary>
    public static int RunChild(string harness, IEnumerable<string> args, int width, int height, bool underXvfb)
    {
        string exe = Environment.ProcessPath ?? "dotnet";
        var psi = new ProcessStartInfo(underXvfb ? "xvfb-run" : exe) { UseShellExecute = false };
        if (underXvfb)
        {
            psi.ArgumentList.Add("-a");
            psi.ArgumentList.Add("-s");
            psi.ArgumentList.Add($"-screen 0 {width}x{height}x24");
            psi.ArgumentList.Add(exe);
        }
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet") psi.ArgumentList.Add(typeof(FrameScene).Assembly.Location);
        psi.ArgumentList.Add(harness);
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            p.WaitForExit();
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Console.Error.WriteLine("no display and no xvfb-run: install xvfb or run under a display");
            return 2;
        }
    }

    public static int IntArg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) ? v : fallback;
    }
}
