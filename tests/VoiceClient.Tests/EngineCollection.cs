namespace VoiceClient.Tests;

/// <summary>Tests that touch the engine's global state (time, dispatcher, scene) run one at a time.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public class EngineCollection { }
