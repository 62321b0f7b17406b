namespace VoiceClient.Core; internal static class Placeholder { }
