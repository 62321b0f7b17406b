namespace VoiceClient.Engine;

/// <summary>
/// One key's state for a frame from what a windowing library reports once per frame: held, pressed and
/// released by comparing states, plus the queue of press events. A press and release within one frame
/// leave the states equal and show only in the queue; such a tap is reported as down in this frame and
/// up in the next, so a quick Enter or Escape is not lost on a slow frame. A press in that next frame
/// continues the tap's press instead (never two downs without an up between).
/// </summary>
public struct KeyLatch
{
    private bool releaseNext;

    public bool Held { get; private set; }
    public bool Down { get; private set; }
    public bool Up { get; private set; }

    public void Update(bool isDown, bool pressed, bool released, bool queuedPress)
    {
        bool tap = queuedPress && !isDown && !pressed;
        Held = isDown || tap;
        // The frame after a tap owes its release, unless the key is down again (then the press goes on).
        Down = !releaseNext && (pressed || tap);
        Up = releaseNext ? !Held : released && !isDown;
        releaseNext = tap;
    }
}
