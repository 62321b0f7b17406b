using System.Numerics;
using VoiceClient.Engine;

namespace VoiceClient.UI;

/// <summary>A rectangle in screen pixels with the origin at the top left (the immediate-mode GUI's frame).</summary>
public readonly record struct GuiRect(float x, float y, float w, float h);

/// <summary>
/// The edit box drawn over the screen while a panel field is edited and no on-screen keyboard exists:
/// a plain box, the field's title, the edit control "SettingsEdit" and a "完成" button, placed in screen
/// pixels. It is drawn as a few sprites and texts on a plane just in front of the camera, sized so that
/// one world unit there covers the pixels the geometry asks for, and reads the keyboard and the mouse
/// itself, as an immediate-mode GUI does. Main thread only.
/// </summary>
public sealed class SettingsEditBox
{
    public const string ControlName = "SettingsEdit";
    public const string DoneText = "完成";
    /// <summary>Distance of the drawing plane from the camera: in front of the HUD and the scene.</summary>
    public const float PlaneDistance = 0.6f;
    public const int BaseOrder = 120;
    private const float Pad = 8f, LineSpacing = 1.08f;

    private readonly TextEditBuffer buffer = new();
    private SceneObject? root;
    private SpriteRenderer? box, fieldBg, caret;
    private TextMesh? title, fieldText;
    private WorldSpaceButton? done;
    private Camera? cam;
    private int fontSize;
    private bool donePressed;
    private int scrollLine;
    private readonly List<(int Start, int End)> lines = new();

    public TextEditBuffer Buffer => buffer;
    /// <summary>The edit box font size in pixels; 0 until the box is first drawn.</summary>
    public int FontSize => fontSize;
    public bool Visible => root != null && root.ActiveSelf;
    public WorldSpaceButton? DoneButton => done;
    public TextMesh? FieldText => fieldText;
    public TextMesh? TitleText => title;

    /// <summary>round(clamp(screen height / 28, 22, 34)), halves to even.</summary>
    public static int EditorFontSize(int screenHeight) => (int)Math.Round(Math.Clamp(screenHeight / 28.0, 22.0, 34.0), MidpointRounding.ToEven);

    /// <summary>Box, title, edit control and button of the editor for one field, in screen pixels (origin top left).</summary>
    public static (GuiRect Box, GuiRect Title, GuiRect Field, GuiRect Done) Geometry(float screenW, float screenH, bool prompt)
    {
        float a = prompt ? Math.Clamp(0.38f * screenH, 160f, 360f) : 48f;
        float b = MathF.Min(0.86f * screenW, 720f);
        float c = (screenW - b) / 2, d = 0.16f * screenH;
        return (new GuiRect(c - 12, d - 44, b + 24, a + 108), new GuiRect(c, d - 36, b, 28), new GuiRect(c, d, b, a), new GuiRect(c, d + a + 12, b, 40));
    }

    /// <summary>Puts <paramref name="value"/> into the edit control and gives it the keyboard focus.</summary>
    public void Focus(string? value, bool multiline)
    {
        buffer.Reset(value, multiline);
        scrollLine = 0;
        donePressed = false;
    }

    /// <summary>
    /// One pass: reads the keyboard into the edit control and the mouse for the button, draws, and
    /// returns true when the edit is finished ("完成", Enter in a single-line field, Ctrl+Enter, Escape).
    /// </summary>
    public bool Pass(Camera? camera, string titleText)
    {
        if (fontSize == 0) fontSize = EditorFontSize(Screen.Height);
        double now = EngineTime.UnscaledTime;
        bool finished = buffer.Feed(now) == EditResult.Submit;
        cam = camera ?? cam ?? Camera.Main;
        if (cam == null) return finished;
        EnsureObjects(cam);
        root!.SetActive(true);
        Draw(titleText, now);
        return ReadDoneButton() || finished;
    }

    public void Hide()
    {
        if (root != null && !root.IsDestroyed) root.SetActive(false);
        donePressed = false;
    }

    public void Destroy()
    {
        if (root != null && !root.IsDestroyed) SceneObject.Destroy(root);
        root = null;
    }

    private bool ReadDoneButton()
    {
        if (done == null || cam == null) return false;
        var mouse = new Vector3(Input.MousePosition, 0);
        bool over = done.ContainsScreen(cam, mouse, 1);
        done.NotifyHover(over);
        if (Input.GetMouseButtonDown(0) && over)
        {
            donePressed = true;
            done.NotifyPress(true);
        }
        if (!Input.GetMouseButtonUp(0) || !donePressed) return false;
        donePressed = false;
        done.NotifyPress(false);
        return over;
    }

    private void EnsureObjects(Camera camera)
    {
        if (root != null && !root.IsDestroyed)
        {
            if (root.Transform.Parent != camera.Transform) root.Transform.SetParent(camera.Transform, false);
            return;
        }
        root = new SceneObject(ControlName + "Box");
        root.Transform.SetParent(camera.Transform, false);
        root.Transform.LocalRotation = Quaternion.Identity;
        root.Transform.LocalPosition = new Vector3(0, 0, PlaneDistance);
        var t = root.Transform;
        box = Sprite(t, "Box", new Color(0.06f, 0.07f, 0.08f, 0.96f), BaseOrder);
        fieldBg = Sprite(t, ControlName, new Color(0.17f, 0.18f, 0.2f, 1f), BaseOrder + 1);
        caret = Sprite(t, "Caret", new Color(1f, 1f, 1f, 0.9f), BaseOrder + 3);
        title = WorldTextFont.Make(t, "Title", "", Vector3.Zero, BaseOrder + 2, Color.White, 0.01f, 28, TextAnchor.MiddleLeft);
        fieldText = WorldTextFont.Make(t, "Text", "", Vector3.Zero, BaseOrder + 2, Color.White, 0.01f, 28, TextAnchor.UpperLeft);
        fieldText.LineSpacing = LineSpacing;
        done = WorldSpaceButton.Create(t, "Done", "", BaseOrder + 4, Vector3.Zero, new Vector2(0.1f, 0.03f), WorldSpaceButton.Blue);
    }

    private static SpriteRenderer Sprite(Transform parent, string name, Color color, int order)
    {
        var obj = new SceneObject(name, parent.SceneObject);
        var sr = obj.AddComponent<SpriteRenderer>();
        sr.Sprite = WorldSpaceButton.WhiteSprite;
        sr.DrawMode = SpriteDrawMode.Sliced;
        sr.Color = color;
        sr.SortingOrder = order;
        sr.CastShadows = false;
        sr.ReceiveShadows = false;
        return sr;
    }

    private void Draw(string titleText, double now)
    {
        float sw = Math.Max(Screen.Width, 1), sh = Math.Max(Screen.Height, 1);
        float u = cam!.WorldUnitsPerPixel(PlaneDistance);
        var g = Geometry(sw, sh, buffer.Multiline);
        Vector3 At(float px, float py, float z) => new((px - sw / 2) * u, (sh / 2 - py) * u, z);
        void Place(SpriteRenderer sr, GuiRect r, float z)
        {
            sr.Size = new Vector2(r.w * u, r.h * u);
            sr.Transform.LocalPosition = At(r.x + r.w / 2, r.y + r.h / 2, z);
        }

        Place(box!, g.Box, 0.002f);
        Place(fieldBg!, g.Field, 0.001f);
        float cs = 10f * u;
        title!.FontSize = fontSize;
        title.CharacterSize = cs;
        title.Text = titleText;
        title.Transform.LocalPosition = At(g.Title.x, g.Title.y + g.Title.h / 2, 0);

        fieldText!.FontSize = fontSize;
        fieldText.CharacterSize = cs;
        float innerW = g.Field.w - 2 * Pad;
        var font = fieldText.Font;
        float Adv(char c) => WorldTextFont.WorldAdvance(font, fontSize, 1f, c) * 10f;
        string s = buffer.Text;
        int caretIdx = buffer.Caret;
        Wrap(s, buffer.Multiline ? innerW : float.MaxValue, Adv);
        int caretLine = CaretLine(caretIdx);
        float lineH = fontSize * LineSpacing;
        int visible = Math.Max(1, (int)((g.Field.h - Pad) / lineH));
        if (caretLine < scrollLine) scrollLine = caretLine;
        if (caretLine >= scrollLine + visible) scrollLine = caretLine - visible + 1;
        scrollLine = Math.Clamp(scrollLine, 0, Math.Max(lines.Count - 1, 0));

        var shown = new System.Text.StringBuilder();
        float caretX = 0;
        for (int i = scrollLine; i < Math.Min(lines.Count, scrollLine + visible); i++)
        {
            var (start, end) = lines[i];
            // A single line longer than the box shows the stretch around the caret.
            if (!buffer.Multiline) start = FirstVisible(s, start, end, caretIdx, innerW, Adv);
            end = LastVisible(s, start, end, innerW, Adv);
            if (i > scrollLine) shown.Append('\n');
            shown.Append(s, start, end - start);
            if (i == caretLine) caretX = Width(s, start, Math.Clamp(caretIdx, start, end), Adv);
        }
        fieldText.Text = shown.ToString();
        float top = buffer.Multiline ? g.Field.y + Pad : g.Field.y + (g.Field.h - fontSize) / 2;
        fieldText.Transform.LocalPosition = At(g.Field.x + Pad, top, 0);

        caret!.Size = new Vector2(2 * u, fontSize * u);
        caret.Transform.LocalPosition = At(g.Field.x + Pad + caretX + 1, top + (caretLine - scrollLine) * lineH + fontSize / 2f, -0.0005f);
        bool blinkOn = ((now - buffer.LastChange) % 1.0) < 0.55;
        caret.Color = new Color(1, 1, 1, blinkOn ? 0.9f : 0f);

        done!.SetCard(At(g.Done.x + g.Done.w / 2, g.Done.y + g.Done.h / 2, 0), new Vector2(g.Done.w * u, g.Done.h * u), 0, BaseOrder + 4);
        done.ShowText(DoneText);
    }

    /// <summary>Visual lines of the text: explicit line feeds, then greedy wrapping (at a space when one is at hand).</summary>
    private void Wrap(string s, float maxW, Func<char, float> adv)
    {
        lines.Clear();
        int start = 0;
        while (true)
        {
            int nl = s.IndexOf('\n', start);
            int end = nl < 0 ? s.Length : nl;
            int p = start;
            while (p < end)
            {
                float w = 0;
                int q = p, lastSpace = -1;
                while (q < end && (w + adv(s[q]) <= maxW || q == p))
                {
                    if (s[q] == ' ') lastSpace = q;
                    w += adv(s[q]);
                    q++;
                }
                if (q < end && char.IsLowSurrogate(s[q]) && q > p + 1) q--;
                if (q < end && lastSpace > p) q = lastSpace + 1;
                lines.Add((p, q));
                p = q;
            }
            if (p == start) lines.Add((start, start));
            if (nl < 0) break;
            start = nl + 1;
        }
        if (lines.Count == 0) lines.Add((0, 0));
    }

    private int CaretLine(int caretIdx)
    {
        for (int i = 0; i < lines.Count; i++)
        {
            var (start, end) = lines[i];
            bool wrappedHere = i + 1 < lines.Count && lines[i + 1].Start == end;
            if (caretIdx >= start && (caretIdx < end || (caretIdx == end && !wrappedHere))) return i;
        }
        return lines.Count - 1;
    }

    private static int FirstVisible(string s, int start, int end, int caretIdx, float maxW, Func<char, float> adv)
    {
        int c = Math.Clamp(caretIdx, start, end);
        while (start < c && Width(s, start, c, adv) > maxW) start++;
        return start;
    }

    private static int LastVisible(string s, int start, int end, float maxW, Func<char, float> adv)
    {
        float w = 0;
        for (int i = start; i < end; i++)
        {
            w += adv(s[i]);
            if (w > maxW) return i;
        }
        return end;
    }

    private static float Width(string s, int start, int end, Func<char, float> adv)
    {
        float w = 0;
        for (int i = start; i < end; i++) w += adv(s[i]);
        return w;
    }
}
