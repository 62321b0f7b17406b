namespace VoiceService; internal static class ServiceInfo { }
