using System.Text;
using VoiceClient.Engine;

namespace VoiceClient.UI;

/// <summary>What one frame of keyboard input did to a <see cref="TextEditBuffer"/>.</summary>
public enum EditResult { None, Changed, Submit }

/// <summary>
/// The text of an edit box with its caret, driven by the physical keyboard: typed characters (any
/// Unicode, Chinese from an input method included), Backspace/Delete, arrows, Home/End, Ctrl+V paste,
/// held keys repeating. Enter finishes a single-line field and starts a new line in a multi-line one
/// (Ctrl+Enter finishes it); Escape finishes either. Main thread only.
/// </summary>
public sealed class TextEditBuffer
{
    public const double RepeatDelay = 0.45, RepeatInterval = 0.04;
    private static readonly Key[] repeating = { Key.Backspace, Key.Delete, Key.Left, Key.Right, Key.Up, Key.Down };

    private string text = "";
    private int caret;
    private Key repeatKey = Key.None;
    private double nextRepeat;

    public string Text => text;
    /// <summary>Caret position as a UTF-16 index into <see cref="Text"/>; never inside a surrogate pair.</summary>
    public int Caret => caret;
    public bool Multiline { get; private set; }
    /// <summary>When the text or the caret last changed (for the caret's blink).</summary>
    public double LastChange { get; private set; }

    /// <summary>Starts editing <paramref name="value"/> with the caret at its end.</summary>
    public void Reset(string? value, bool multiline)
    {
        Multiline = multiline;
        text = Clean(value ?? "");
        caret = text.Length;
        repeatKey = Key.None;
    }

    /// <summary>Reads this frame's keyboard input.</summary>
    public EditResult Feed(double now)
    {
        bool ctrl = Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);
        string before = text;
        int caretBefore = caret;

        if (Input.GetKeyDown(Key.Escape)) return EditResult.Submit;
        if (Input.GetKeyDown(Key.Enter))
        {
            if (!Multiline || ctrl) return EditResult.Submit;
            Insert("\n");
        }
        if (ctrl && Input.GetKeyDown(Key.V)) Paste(Clipboard.GetText());
        // Characters arriving with Control held are shortcuts, not text.
        else if (!ctrl) Insert(Input.InputString);
        if (Input.GetKeyDown(Key.Home)) Home();
        if (Input.GetKeyDown(Key.End)) End();

        foreach (var key in repeating)
        {
            if (!Input.GetKeyDown(key)) continue;
            Apply(key);
            repeatKey = key;
            nextRepeat = now + RepeatDelay;
        }
        if (repeatKey != Key.None)
        {
            if (!Input.GetKey(repeatKey)) repeatKey = Key.None;
            else if (now >= nextRepeat)
            {
                Apply(repeatKey);
                nextRepeat = Math.Max(nextRepeat + RepeatInterval, now);
            }
        }
        if (caret == caretBefore && ReferenceEquals(text, before)) return EditResult.None;
        LastChange = now;
        return EditResult.Changed;
    }

    private void Apply(Key key)
    {
        switch (key)
        {
            case Key.Backspace: Backspace(); break;
            case Key.Delete: Delete(); break;
            case Key.Left: MoveLeft(); break;
            case Key.Right: MoveRight(); break;
            case Key.Up: LineUp(); break;
            case Key.Down: LineDown(); break;
        }
    }

    /// <summary>Inserts text at the caret; control characters are dropped, and line feeds too in a single-line field.</summary>
    public void Insert(string? s)
    {
        if (string.IsNullOrEmpty(s)) return;
        string clean = Clean(s);
        if (clean.Length == 0) return;
        text = text.Insert(caret, clean);
        caret += clean.Length;
    }

    /// <summary>Clipboard text: CR LF and CR become line feeds (spaces in a single-line field).</summary>
    public void Paste(string? s)
    {
        if (string.IsNullOrEmpty(s)) return;
        Insert(s.Replace("\r\n", "\n").Replace('\r', '\n'));
    }

    private string Clean(string s)
    {
        var sb = new StringBuilder(s.Length);
        foreach (char c in s)
        {
            if (c == '\n') sb.Append(Multiline ? '\n' : ' ');
            else if (c == '\t') sb.Append(' ');
            else if (!char.IsControl(c)) sb.Append(c);
        }
        return sb.ToString();
    }

    public void Backspace()
    {
        if (caret == 0) return;
        int n = caret >= 2 && char.IsSurrogatePair(text[caret - 2], text[caret - 1]) ? 2 : 1;
        text = text.Remove(caret - n, n);
        caret -= n;
    }

    public void Delete()
    {
        if (caret >= text.Length) return;
        int n = caret + 1 < text.Length && char.IsSurrogatePair(text[caret], text[caret + 1]) ? 2 : 1;
        text = text.Remove(caret, n);
    }

    public void MoveLeft()
    {
        if (caret == 0) return;
        caret -= caret >= 2 && char.IsSurrogatePair(text[caret - 2], text[caret - 1]) ? 2 : 1;
    }

    public void MoveRight()
    {
        if (caret >= text.Length) return;
        caret += caret + 1 < text.Length && char.IsSurrogatePair(text[caret], text[caret + 1]) ? 2 : 1;
    }

    /// <summary>To the start of the caret's line.</summary>
    public void Home() => caret = LineStart(caret);

    /// <summary>To the end of the caret's line.</summary>
    public void End() => caret = LineEnd(caret);

    public void LineUp()
    {
        int start = LineStart(caret);
        if (start == 0) { caret = 0; return; }
        int prevStart = LineStart(start - 1);
        caret = Column(prevStart, Math.Min(caret - start, start - 1 - prevStart));
    }

    public void LineDown()
    {
        int end = LineEnd(caret);
        if (end >= text.Length) { caret = text.Length; return; }
        int nextStart = end + 1;
        caret = Column(nextStart, Math.Min(caret - LineStart(caret), LineEnd(nextStart) - nextStart));
    }

    private int Column(int lineStart, int column)
    {
        int p = lineStart + column;
        // Never land between the halves of a surrogate pair.
        if (p > 0 && p < text.Length && char.IsLowSurrogate(text[p]) && char.IsHighSurrogate(text[p - 1])) p--;
        return p;
    }

    private int LineStart(int p)
    {
        int i = p > 0 ? text.LastIndexOf('\n', p - 1) : -1;
        return i + 1;
    }

    private int LineEnd(int p)
    {
        int i = text.IndexOf('\n', p);
        return i < 0 ? text.Length : i;
    }
}
