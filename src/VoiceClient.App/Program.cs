namespace VoiceClient.App;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("VoiceClient");
        return 0;
    }
}
