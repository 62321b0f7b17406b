namespace VoiceClient.App;

public static class Program
{
    public static int Main(string[] args) => AppRunner.Run(args, Console.Out, Console.Error);
}
