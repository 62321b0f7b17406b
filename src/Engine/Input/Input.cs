/*
 * Gives the application one static place to ask about keys, mouse, touches, axes and typed text,
 * and forwards each question to a replaceable source. BeginFrame polls that source, and reads made
 * after it describe the frame it latched. The scripted source keeps its state twice: setters write
 * a pending copy, and Poll compares that with the current copy to find presses and releases before
 * copying it over. Its getters look only at the current copy.
 */
using System.Numerics;

namespace VoiceClient.Engine;

/// <summary>Keys the application reads; the window backend maps its own codes onto these.</summary>
public enum Key
{
    None = 0,
    Space, Enter, Escape, Backspace, Delete, Tab, Left, Right, Up, Down, Home, End,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    /// <summary>
    /// Letters, digits and function keys each run without a gap, so Key.A + 2 is Key.C. A member
    /// inserted here shifts the value of each one after it.
    /// </summary>
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Back, Menu,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase);

/// <summary>
/// What the input facade reads once per frame. Screen positions are pixels with the origin at the
/// bottom-left and y up.
/// </summary>
public interface IInputSource
{
    /// <summary>Called once at the start of each frame; the source latches its state for the frame.</summary>
    void Poll();
    bool GetKey(Key key);
    bool GetKeyDown(Key key);
    bool GetKeyUp(Key key);
    Vector2 MousePosition { get; }
    bool GetMouseButton(int button);
    bool GetMouseButtonDown(int button);
    bool GetMouseButtonUp(int button);
    float ScrollDelta { get; }
    int TouchCount { get; }
    Touch GetTouch(int index);
    float GetAxis(string name);
    bool GetButtonDown(string name);
    /// <summary>Characters typed this frame.</summary>
    string InputString { get; }
}

/// <summary>The input of the current frame. Main thread only.</summary>
public static class Input
{
    /// <summary>
    /// Lets the getters work before a backend is assigned: nothing is held and all values are zero
    /// or empty.
    /// </summary>
    private static IInputSource source = new ScriptedInputSource();

    public static IInputSource Source
    {
        get => source;
        // Null is refused here because the forwarding members below call the source unchecked.
        set => source = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// Must run once, before the frame's reads. With the scripted source a second call in the same
    /// frame would find no difference and wipe the presses and releases.
    /// </summary>
    internal static void BeginFrame() => source.Poll();

    public static bool GetKey(Key key) => source.GetKey(key);
    public static bool GetKeyDown(Key key) => source.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => source.GetKeyUp(key);
    public static Vector2 MousePosition => source.MousePosition;
    public static bool GetMouseButton(int button) => source.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => source.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => source.GetMouseButtonUp(button);
    public static float ScrollDelta => source.ScrollDelta;
    public static int TouchCount => source.TouchCount;
    public static Touch GetTouch(int index) => source.GetTouch(index);
    public static float GetAxis(string name) => source.GetAxis(name);
    public static bool GetButtonDown(string name) => source.GetButtonDown(name);
    public static string InputString => source.InputString;
}

/// <summary>
/// Input set by code: tests and demos press keys, move the mouse, touch and type; state changes apply
/// at the next frame's Poll, and "down"/"up" hold for exactly one frame.
/// </summary>
public sealed class ScriptedInputSource : IInputSource
{
    /// <summary>
    /// Keeps setters on other threads from changing the pending state halfway through Poll. The
    /// getters take no lock, so they belong on the polling thread.
    /// </summary>
    private readonly object gate = new();
    private readonly HashSet<Key> held = new(), nextHeld = new(), down = new(), up = new();
    private readonly bool[] mouse = new bool[3], nextMouse = new bool[3], mouseDown = new bool[3], mouseUp = new bool[3];
    private readonly Dictionary<string, float> axes = new(), nextAxes = new();
    private readonly HashSet<string> buttonsDown = new(), nextButtonsDown = new();
    private readonly List<Touch> touches = new(), nextTouches = new();
    private Vector2 mousePos, nextMousePos;
    private float scroll, nextScroll;
    private string typed = "", nextTyped = "";

    public void Poll()
    {
        lock (gate)
        {
            down.Clear(); up.Clear();
            // Both differences need the previous held set, so it is replaced only afterwards. With
            // held {A} and pending {A, B}, down is {B} and up is empty. A press and release
            // between two polls cancel out and show as neither.
            foreach (var k in nextHeld) if (!held.Contains(k)) down.Add(k);
            foreach (var k in held) if (!nextHeld.Contains(k)) up.Add(k);
            held.Clear(); held.UnionWith(nextHeld);
            for (int i = 0; i < 3; i++)
            {
                mouseDown[i] = nextMouse[i] && !mouse[i];
                mouseUp[i] = !nextMouse[i] && mouse[i];
                // Comes last because both edges above compare against the old state.
                mouse[i] = nextMouse[i];
            }
            mousePos = nextMousePos;
            // Scroll and typed text add up between polls and are then used up: Scroll(1) and
            // Scroll(2) read as 3 for one frame, then 0. The mouse position stays until changed.
            scroll = nextScroll; nextScroll = 0;
            typed = nextTyped; nextTyped = "";
            // The pending axes are not cleared, so an axis keeps its value until set again, while
            // a button press on the next line lasts one frame.
            axes.Clear(); foreach (var kv in nextAxes) axes[kv.Key] = kv.Value;
            buttonsDown.Clear(); buttonsDown.UnionWith(nextButtonsDown); nextButtonsDown.Clear();
            // Copied before the phases age below, so this frame still sees Began or Ended as it
            // was set.
            touches.Clear(); touches.AddRange(nextTouches);
            // A touch that began or ended shows that phase for one frame only.
            for (int i = nextTouches.Count - 1; i >= 0; i--)
            {
                var t = nextTouches[i];
                // Walking from the end means a removal shifts only entries already visited.
                if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) nextTouches.RemoveAt(i);
                else if (t.Phase is TouchPhase.Began or TouchPhase.Moved) nextTouches[i] = t with { Phase = TouchPhase.Stationary };
            }
        }
    }

    public void Press(Key key) { lock (gate) nextHeld.Add(key); }
    public void Release(Key key) { lock (gate) nextHeld.Remove(key); }
    public void MoveMouse(Vector2 position) { lock (gate) nextMousePos = position; }
    /// <summary>
    /// The button must be 0 to 2; other indices throw here, whereas the getters answer false.
    /// </summary>
    public void SetMouseButton(int button, bool pressed) { lock (gate) nextMouse[button] = pressed; }
    public void Scroll(float delta) { lock (gate) nextScroll += delta; }
    public void Type(string text) { lock (gate) nextTyped += text; }
    public void SetAxis(string name, float value) { lock (gate) nextAxes[name] = value; }
    public void PressButton(string name) { lock (gate) nextButtonsDown.Add(name); }

    public void SetTouch(int fingerId, Vector2 position, TouchPhase phase)
    {
        lock (gate)
        {
            // One entry per finger: Began followed by Moved before a poll shows only Moved.
            int i = nextTouches.FindIndex(t => t.FingerId == fingerId);
            var t = new Touch(fingerId, position, phase);
            if (i >= 0) nextTouches[i] = t; else nextTouches.Add(t);
        }
    }

    public bool GetKey(Key key) => held.Contains(key);
    public bool GetKeyDown(Key key) => down.Contains(key);
    public bool GetKeyUp(Key key) => up.Contains(key);
    public Vector2 MousePosition => mousePos;
    public bool GetMouseButton(int button) => button is >= 0 and < 3 && mouse[button];
    public bool GetMouseButtonDown(int button) => button is >= 0 and < 3 && mouseDown[button];
    public bool GetMouseButtonUp(int button) => button is >= 0 and < 3 && mouseUp[button];
    public float ScrollDelta => scroll;
    public int TouchCount => touches.Count;
    /// <summary>
    /// The index is a position from 0 to TouchCount - 1, not a finger id, and it can change between
    /// frames when an earlier touch ends.
    /// </summary>
    public Touch GetTouch(int index) => touches[index];
    public float GetAxis(string name) => axes.TryGetValue(name, out var v) ? v : 0f;
    public bool GetButtonDown(string name) => buttonsDown.Contains(name);
    public string InputString => typed;
}
