namespace VoiceClient.Tests; public class SmokeTests { [Fact] public void ToolListsCommands() => Assert.NotNull(VoiceClient.Tool.Program.Commands); }
