namespace VoiceClient.App;

public static class Program
{
    public static int Main(string[] args)
    {
        int code = AppRunner.Run(args, Console.Out, Console.Error);
        // A worker thread left running must not keep a finished run alive.
        Console.Out.Flush();
        Environment.Exit(code);
        return code;
    }
}
