/*
 * Translates raylib's keyboard, mouse, touch, text and clipboard calls into the engine's input and
 * clipboard interfaces. Poll does the reading: it drains the key queue, feeds a KeyLatch for each
 * engine key and mouse button, then stores pointer, wheel, touches and typed text in fields. The
 * getters answer from that stored state instead of asking raylib again, so Poll has to run before
 * a frame's queries. GetText and SetText skip the latching and go straight to the system
 * clipboard.
 */
using System.Numerics;
using Raylib_cs;

namespace VoiceClient.Engine.Window;

/// <summary>
/// Input from the raylib window, latched once per frame. Positions are converted to pixels with the
/// origin at the bottom-left. Desktop raylib reports the mouse as touch point 0, so touches are only
/// reported when <see cref="ReportTouches"/> is set (a real touch screen). Main thread only.
/// </summary>
public sealed class RaylibInputSource : IInputSource, IClipboard
{
    private static readonly Key[] keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
    /// <summary>
    /// Indexed by the numeric value of Key, so gaps in the enum have entries too and latches takes
    /// the same length. The keys array is dense instead: it lists the values worth polling.
    /// </summary>
    private static readonly KeyboardKey[][] map = BuildMap();
    private readonly KeyLatch[] latches = new KeyLatch[map.Length];
    private readonly HashSet<KeyboardKey> queued = new();
    private readonly bool[] mouse = new bool[3], mouseDown = new bool[3], mouseUp = new bool[3];
    private readonly KeyLatch[] buttons = new KeyLatch[3];
    private readonly ClickLedger[] ledgers = new ClickLedger[3];
    // The window is open when its input source is made.
    private X11RawClicks? rawClicks = X11RawClicks.Open();
    /// <summary>
    /// Filled from the front at each poll; only the first touchCount entries are current, the rest
    /// are leftovers.
    /// </summary>
    private readonly Touch[] touches = new Touch[10];
    /// <summary>
    /// Indexed by slot, unlike touches: whether that finger was down at the previous poll, which
    /// tells Began from Moved and reveals a lift.
    /// </summary>
    private readonly bool[] hadTouch = new bool[10];
    private readonly Vector2[] lastTouch = new Vector2[10];
    private readonly char[] typed = new char[64];
    private int touchCount;
    private Vector2 mousePos, mouseDelta;
    private float scroll;
    private string inputString = "";

    public bool ReportTouches { get; set; }

    /// <summary>Closes the raw-click connection (with the window).</summary>
    internal void Close()
    {
        // Clearing the field makes a second Close harmless and lets a later Poll carry on with
        // raylib's button states alone.
        rawClicks?.Dispose();
        rawClicks = null;
    }

    public void Poll()
    {
        // The press queue also holds keys pressed and released within the frame, which the states miss.
        queued.Clear();
        // Each call takes one key off raylib's queue and an empty queue gives Null, so the loop
        // leaves nothing behind for the next frame.
        for (var code = (KeyboardKey)Raylib.GetKeyPressed(); code != KeyboardKey.Null; code = (KeyboardKey)Raylib.GetKeyPressed())
            queued.Add(code);
        for (int i = 0; i < keys.Length; i++)
        {
            var codes = map[(int)keys[i]];
            // A key with several codes is one key to the latch, so their states are ORed. Letting
            // go of Enter while keypad Enter stays down gives isDown and released both true, and
            // the latch gets to weigh them.
            bool isDown = false, pressed = false, released = false, wasQueued = false;
            foreach (var code in codes)
            {
                isDown |= Raylib.IsKeyDown(code);
                pressed |= Raylib.IsKeyPressed(code);
                released |= Raylib.IsKeyReleased(code);
                wasQueued |= queued.Contains(code);
            }
            latches[(int)keys[i]].Update(isDown, pressed, released, wasQueued);
        }
        // Read at each poll because a resize moves the bottom edge that positions are measured
        // from. At height 720, a raylib y of 700 becomes 20.
        int height = Raylib.GetScreenHeight();
        // Comes before the button loop, which hands rawClicks.Clicks to the ledgers.
        rawClicks?.Drain(Raylib.IsCursorOnScreen());
        for (int b = 0; b < 3; b++)
        {
            var button = (MouseButton)b;
            bool pressed = Raylib.IsMouseButtonPressed(button);
            // A click between two frames leaves the states as they were: it is reported as a tap.
            bool missed = rawClicks != null && ledgers[b].Update(pressed, rawClicks.Clicks[b]);
            // Without a raw-click connection missed is false, and the button follows raylib's
            // three states only.
            buttons[b].Update(Raylib.IsMouseButtonDown(button), pressed, Raylib.IsMouseButtonReleased(button), missed);
            mouse[b] = buttons[b].Held;
            mouseDown[b] = buttons[b].Down;
            mouseUp[b] = buttons[b].Up;
        }
        var p = Raylib.GetMousePosition();
        mousePos = new Vector2(p.X, height - p.Y);
        var d = Raylib.GetMouseDelta();
        // A movement has no origin, so only the sign of Y flips and the height plays no part: 5
        // pixels down arrives as 5 and is stored as -5.
        mouseDelta = new Vector2(d.X, -d.Y);
        scroll = Raylib.GetMouseWheelMove();
        PollTouches(height);
        PollTyped();
    }

    private void PollTouches(int height)
    {
        // With ReportTouches off the count is 0, but the lift loop below still runs, so fingers
        // that were down when it was switched off get their Ended.
        int count = ReportTouches ? Math.Min(Raylib.GetTouchPointCount(), touches.Length) : 0;
        Span<bool> seen = stackalloc bool[touches.Length];
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            int id = Raylib.GetTouchPointId(i);
            // The unsigned compare rejects negative ids as well as large ones. Id 3 uses slot 3,
            // while id 12 or -1 at index 1 falls back to slot 1.
            int slot = (uint)id < (uint)touches.Length ? id : i;
            var tp = Raylib.GetTouchPosition(i);
            var pos = new Vector2(tp.X, height - tp.Y);
            // Must be worked out before hadTouch and lastTouch take this frame's values, as it
            // compares against the previous poll.
            var phase = !hadTouch[slot] ? TouchPhase.Began : pos != lastTouch[slot] ? TouchPhase.Moved : TouchPhase.Stationary;
            seen[slot] = true;
            lastTouch[slot] = pos;
            touches[n++] = new Touch(slot, pos, phase);
        }
        for (int s = 0; s < touches.Length; s++)
        {
            // A lifted finger has no position in raylib any more, so Ended carries the last one
            // seen. It is reported once, because the next line then clears hadTouch for the slot.
            if (hadTouch[s] && !seen[s] && n < touches.Length) touches[n++] = new Touch(s, lastTouch[s], TouchPhase.Ended);
            hadTouch[s] = seen[s];
        }
        touchCount = n;
    }

    private void PollTyped()
    {
        int n = 0;
        for (int c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
        {
            // Room for two chars is required since a code point above 0xFFFF becomes a surrogate
            // pair. Using continue rather than break still empties raylib's queue, so surplus
            // characters are dropped and don't turn up next frame.
            if (n + 2 > typed.Length) continue;
            if (c < 0x10000) typed[n++] = (char)c;
            else { var s = char.ConvertFromUtf32(c); typed[n++] = s[0]; typed[n++] = s[1]; }
        }
        // No string is made on frames without typing.
        inputString = n == 0 ? "" : new string(typed, 0, n);
    }

    public bool GetKey(Key key) => key != Key.None && latches[(int)key].Held;
    public bool GetKeyDown(Key key) => key != Key.None && latches[(int)key].Down;
    public bool GetKeyUp(Key key) => key != Key.None && latches[(int)key].Up;
    public Vector2 MousePosition => mousePos;
    /// <summary>
    /// Buttons outside 0 to 2 read as not pressed instead of throwing.
    /// </summary>
    public bool GetMouseButton(int button) => button is >= 0 and < 3 && mouse[button];
    public bool GetMouseButtonDown(int button) => button is >= 0 and < 3 && mouseDown[button];
    public bool GetMouseButtonUp(int button) => button is >= 0 and < 3 && mouseUp[button];
    public float ScrollDelta => scroll;
    public int TouchCount => touchCount;
    /// <summary>
    /// Valid from 0 to touchCount - 1; the cast turns a negative index into a huge one, so one
    /// compare covers both ends.
    /// </summary>
    public Touch GetTouch(int index) => (uint)index < (uint)touchCount ? touches[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>"Horizontal"/"Vertical" (arrows and WASD, -1 … 1), "Mouse X"/"Mouse Y" (pixels moved), "Mouse ScrollWheel".</summary>
    public float GetAxis(string name) => name switch
    {
        "Horizontal" => (GetKey(Key.Right) || GetKey(Key.D) ? 1f : 0f) - (GetKey(Key.Left) || GetKey(Key.A) ? 1f : 0f),
        "Vertical" => (GetKey(Key.Up) || GetKey(Key.W) ? 1f : 0f) - (GetKey(Key.Down) || GetKey(Key.S) ? 1f : 0f),
        "Mouse X" => mouseDelta.X,
        "Mouse Y" => mouseDelta.Y,
        "Mouse ScrollWheel" => scroll,
        _ => 0f,
    };

    /// <summary>"Submit" (Enter), "Cancel" (Escape), "Fire1" (left mouse button).</summary>
    public bool GetButtonDown(string name) => name switch
    {
        "Submit" => GetKeyDown(Key.Enter),
        "Cancel" => GetKeyDown(Key.Escape),
        "Fire1" => mouseDown[0],
        _ => false,
    };

    public string InputString => inputString;

    /// <summary>The system clipboard (UTF-8 through raylib, so Chinese text pastes whole).</summary>
    public string GetText() => Raylib.GetClipboardText_() ?? "";

    public void SetText(string text) => Raylib.SetClipboardText(text ?? "");

    private static KeyboardKey[][] BuildMap()
    {
        var values = Enum.GetValues<Key>();
        // Sized by the highest enum value, not the number of names; the empty arrays set next mean
        // Poll's foreach never meets a null.
        var result = new KeyboardKey[values.Max(k => (int)k) + 1][];
        for (int i = 0; i < result.Length; i++) result[i] = Array.Empty<KeyboardKey>();
        foreach (var k in values)
        {
            // The range arms count on both enums running in the same unbroken order: Key.C - Key.A
            // is 2, which lands on KeyboardKey.C. Codes may be shared, so one Escape press reaches
            // both Key.Escape and Key.Back.
            KeyboardKey[] codes = k switch
            {
                Key.None => Array.Empty<KeyboardKey>(),
                >= Key.A and <= Key.Z => new[] { KeyboardKey.A + (k - Key.A) },
                >= Key.Alpha0 and <= Key.Alpha9 => new[] { KeyboardKey.Zero + (k - Key.Alpha0), KeyboardKey.Kp0 + (k - Key.Alpha0) },
                >= Key.F1 and <= Key.F12 => new[] { KeyboardKey.F1 + (k - Key.F1) },
                Key.Space => new[] { KeyboardKey.Space },
                Key.Enter => new[] { KeyboardKey.Enter, KeyboardKey.KpEnter },
                Key.Escape => new[] { KeyboardKey.Escape },
                Key.Backspace => new[] { KeyboardKey.Backspace },
                Key.Delete => new[] { KeyboardKey.Delete },
                Key.Tab => new[] { KeyboardKey.Tab },
                Key.Left => new[] { KeyboardKey.Left },
                Key.Right => new[] { KeyboardKey.Right },
                Key.Up => new[] { KeyboardKey.Up },
                Key.Down => new[] { KeyboardKey.Down },
                Key.Home => new[] { KeyboardKey.Home },
                Key.End => new[] { KeyboardKey.End },
                Key.LeftShift => new[] { KeyboardKey.LeftShift },
                Key.RightShift => new[] { KeyboardKey.RightShift },
                Key.LeftControl => new[] { KeyboardKey.LeftControl },
                Key.RightControl => new[] { KeyboardKey.RightControl },
                Key.LeftAlt => new[] { KeyboardKey.LeftAlt },
                Key.RightAlt => new[] { KeyboardKey.RightAlt },
                // The desktop "back" is Escape, as the Android back button arrives as Escape elsewhere.
                Key.Back => new[] { KeyboardKey.Back, KeyboardKey.Escape },
                Key.Menu => new[] { KeyboardKey.Menu, KeyboardKey.KeyboardMenu },
                _ => Array.Empty<KeyboardKey>(),
            };
            result[(int)k] = codes;
        }
        return result;
    }
}
