using VoiceClient.Core;
using VoiceClient.Engine;
using VoiceClient.Presentation;

namespace VoiceClient.App;

/// <summary>
/// Screenshot aid ("--Character:Debug=MODE"): holds the character in a pose the frame loop would only pass
/// through. "talk": speaking on the synthetic loudness curve (through the controller when there is one);
/// "blink": eyes shut; "listen": listening. Runs after the face drivers, which were added before it.
/// </summary>
public sealed class CharacterDebugPose : Component
{
    public string Mode { get; set; } = "";

    private CharacterPresentation? presentation;

    protected override void Start()
    {
        presentation = GetComponent<CharacterPresentation>();
        var state = Mode switch { "talk" => ChatState.Speaking, "listen" => ChatState.Listening, _ => ChatState.Idle };
        if (AppManager.Instance is { } app) app.DebugForceState(state);
        else
        {
            presentation?.OnChatState(state);
            GetComponent<ChatBodyAnimator>()?.OnChatState(state);
        }
    }

    protected override void Update()
    {
        if (Mode != "talk") return;
        float rms = LipSyncDemoPlayer.FakeRms((float)EngineTime.Time);
        if (AppManager.Instance is { } app) app.RaisePlaybackRms(rms);
        else presentation?.OnRms(rms);
    }

    protected override void LateUpdate()
    {
        if (Mode != "blink" || presentation?.binder is not { } rig || presentation.comedy is not { } face) return;
        face.blink = 1;
        face.winkSide = 0;
        if (rig.faceMesh != null)
        {
            if (rig.blinkLIndex >= 0) rig.faceMesh.SetBlendShapeWeight(rig.blinkLIndex, 100);
            if (rig.blinkRIndex >= 0) rig.faceMesh.SetBlendShapeWeight(rig.blinkRIndex, 100);
        }
        foreach (var eye in new[] { rig.leftEye, rig.rightEye })
            if (eye != null) eye.LocalScale = new System.Numerics.Vector3(1, 0.15f, 1);
    }
}
