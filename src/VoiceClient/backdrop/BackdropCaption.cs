using System.Numerics;
using VoiceClient.Core;
using VoiceClient.Engine;

namespace VoiceClient.UI;

/// <summary>
/// The sentence the character is saying, typed out large on the wall in the upper-left part of the view,
/// wrapped to at most five lines in the width the clock leaves free. Every AI text replaces it; the start
/// of a push-to-talk turn clears it. Main thread only.
/// </summary>
public sealed class BackdropCaption : Component
{
    public const string ObjectName = "BackdropCaption";
    public const int CapFont = 64, MaxLines = 5;
    public const float LineSpacing = 0.92f;
    /// <summary>20 characters per second.</summary>
    public const double CharSeconds = 0.05;
    public const string GlyphProbe = "国W。，";

    private static Material? fontTemplate;

    private TextMesh? label, shadow;
    private Camera? cam;
    private string typeTarget = "";
    private int typeIndex;
    private double typeNext;
    private bool typing;
    private string shown = "";
    private float charSize = 0.028f, maxWidth = 0.8f;
    private WallPlacement placement;
    private AppManager? subscribed;

    public TextMesh? Label => label;
    public TextMesh? Shadow => shadow;
    public bool IsTyping => typing;
    /// <summary>The unwrapped text now shown.</summary>
    public string Shown => shown;
    public float CharSize => charSize;
    public float MaxWidth => maxWidth;

    /// <summary>The caption in the scene, or a new one on an object "BackdropCaption".</summary>
    public static BackdropCaption Ensure() =>
        SceneObject.FindFirst<BackdropCaption>() ?? new SceneObject(ObjectName).AddComponent<BackdropCaption>();

    protected override void Start()
    {
        cam = Camera.Main;
        if (cam != null) Build();
        Layout(true);
        var app = AppManager.Instance;
        if (app != null)
        {
            app.OnTextReceived += OnText;
            app.OnPttStarted += Clear;
            subscribed = app;
        }
    }

    protected override void OnDestroy()
    {
        if (subscribed == null) return;
        subscribed.OnTextReceived -= OnText;
        subscribed.OnPttStarted -= Clear;
        subscribed = null;
    }

    protected override void LateUpdate()
    {
        if (label == null)
        {
            cam = Camera.Main;
            if (cam != null) Build();
            return;
        }
        cam ??= Camera.Main;
        Layout(false);
        Type();
    }

    private void Build()
    {
        var font = WorldTextFont.Get();
        var template = fontTemplate ??= WallPlane.CreateTemplate(font, "BackdropCaptionFont");
        shadow = WallPlane.MakeText(Transform, "CaptionShadow", "", WallPlane.ShadowColor, charSize, CapFont, 0, TextAnchor.UpperLeft, template, "BackdropCaption_");
        label = WallPlane.MakeText(Transform, "Caption", "", Color.White, charSize, CapFont, 1, TextAnchor.UpperLeft, template, "BackdropCaption_");
        shadow.LineSpacing = label.LineSpacing = LineSpacing;
    }

    /// <summary>Handler of the controller's text event: an AI text restarts the typewriter with it.</summary>
    public void OnText(bool isUser, string text, int talkId, int index)
    {
        if (isUser || string.IsNullOrEmpty(text)) return;
        typeTarget = text;
        typeIndex = 0;
        typeNext = EngineTime.UnscaledTime;
        typing = true;
        ApplyShown("");
    }

    /// <summary>Handler of the start of a push-to-talk turn.</summary>
    public void Clear()
    {
        typeTarget = "";
        typing = false;
        typeIndex = 0;
        ApplyShown("");
    }

    private void Type()
    {
        if (!typing || typeTarget.Length == 0) return;
        double now = EngineTime.UnscaledTime;
        int before = typeIndex;
        // A slow frame reveals every character it owes; the tolerance keeps float steps from lagging a frame.
        while (now + 1e-9 >= typeNext && typeIndex < typeTarget.Length)
        {
            typeIndex++;
            // Half of a surrogate pair (an emoji, a rare character) is no character to show.
            if (typeIndex < typeTarget.Length && char.IsSurrogatePair(typeTarget[typeIndex - 1], typeTarget[typeIndex])) typeIndex++;
            typeNext += CharSeconds;
        }
        if (typeIndex != before) ApplyShown(typeTarget.Substring(0, typeIndex));
        if (typeIndex >= typeTarget.Length) typing = false;
    }

    /// <summary>Places and sizes the caption; unless forced only when the screen or the wall distance changed.</summary>
    public void Layout(bool force)
    {
        if (cam == null || label == null) return;
        if (!placement.Update(Transform, cam, force, out var bl, out var tr, out float viewW, out float viewH)) return;

        bool landscape = WallPlane.Landscape;
        float g = HudLayout.ClockLane(viewW, !landscape);
        float pad = 0.035f * MathF.Min(viewW, viewH);
        float x = bl.X + 0.038f * viewW + 1.55f * pad;
        maxWidth = MathF.Max(tr.X - g - x, 0.12f);
        // Five lines at spacing 0.92 are 0.2944 high at character size 0.01.
        charSize = Math.Clamp(0.01f * viewH * (landscape ? 0.30f : 0.34f) / 0.2944f, 0.014f, 0.038f);
        label.CharacterSize = shadow!.CharacterSize = charSize;

        float o = WallPlane.PixelWorld(cam, placement.Z, 2);
        float y = tr.Y - 0.042f * viewH;
        label.Transform.LocalPosition = new Vector3(x, y, 0);
        shadow.Transform.LocalPosition = new Vector3(x - o, y - o, 0.012f);
        if (shown.Length > 0) ApplyShown(shown);
    }

    private void ApplyShown(string? raw)
    {
        shown = raw ?? "";
        if (label == null) return;
        string wrapped = Wrap(shown);
        label.Text = wrapped;
        shadow!.Text = wrapped;
    }

    /// <summary>The text wrapped to the caption's width (0.92 of it) in at most five lines.</summary>
    public string Wrap(string text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var font = label?.Font ?? WorldTextFont.Get();
        int fs = label?.FontSize ?? CapFont;
        font.RequestCharactersInTexture(text + GlyphProbe, fs);
        float width = maxWidth > 0.08f ? 0.92f * maxWidth : 0.5f;
        float size = charSize;
        return HudLayout.WrapText(text, width, MaxLines, c => WorldTextFont.WorldAdvance(font, fs, size, c));
    }
}
