/*
 * Builds a card as a small scene tree and runs its hover, press and voice states. Create makes the
 * parts, and SetCard resizes them around the shared rectSize, which the hit tests also use. The
 * owner's NotifyHover and NotifyPress set flags and raise events, and ApplyColor turns those flags
 * into a face colour and a scale target at once. Update then eases the face toward its targets
 * every frame and carries label and icon along. The voice level arrives as a target that Update
 * smooths and, while listening, paints into face and glow.
 */
using System.Numerics;
using VoiceClient.Engine;

namespace VoiceClient.UI;

/// <summary>
/// A flat card in the 3D interface: drop shadow, voice-meter glow, face, label with its shadow and an
/// optional icon. It reads no input: its owner hit-tests it (<see cref="ContainsScreen"/>) and reports
/// hover and press (<see cref="NotifyHover"/>, <see cref="NotifyPress"/>). Main thread only.
/// </summary>
public sealed partial class WorldSpaceButton : Component
{
    public static readonly Color Blue = Hex("009dff");
    public static readonly Color Red = Hex("FE5F55");
    public static readonly Color Orange = Hex("fda200");
    public static readonly Color Green = Hex("4BC292");
    public static readonly Color LBlack = Hex("4f6367");
    public static readonly Color Black = Hex("374244");
    public static readonly Color BgInactive = Hex("666666");
    public static readonly Color TableBg = new(0.14f, 0.19f, 0.18f, 1f);

    public event Action? OnClick;
    public event Action? OnPress;
    public event Action? OnRelease;

    private bool interactable = true;
    private bool holdMode;
    private Vector2 rectSize;
    private float hoverBrightness = 0.15f;
    private SpriteRenderer? innerBg, shadowBg, voiceGlow, icon;
    private TextMesh? label, labelShadow;
    private Color baseColor = Color.White;
    private Color baseTextColor = Color.White;
    private bool isPressed, isHovering, voiceLive;
    /// <summary>
    /// voiceTarget is the last reported level, 0 to 1; voiceSmooth chases it in Update and is the
    /// value the colours use.
    /// </summary>
    private float voiceTarget, voiceSmooth;
    /// <summary>
    /// Local positions the face slides between; Update picks one by isPressed.
    /// </summary>
    private Vector3 innerRest, innerPress;
    private float pressScaleTarget = 1f;
    /// <summary>
    /// Icon offsets are fractions of half the card: iconNy 0.32 on a card 0.5 high puts the icon
    /// 0.08 above the centre.
    /// </summary>
    private float iconNx, iconNy = 0.32f, iconSizeFrac = 0.62f;
    /// <summary>
    /// Set by ShowCaption and cleared by ShowText; it selects the caption layout in Update and the
    /// smaller icon box in PlaceIcon.
    /// </summary>
    private bool captionKeepIcon;
    private SortingGroup? sortingGroup;

    /// <summary>False freezes the card: presses are ignored, the face turns inactive grey, the icon dims.</summary>
    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable == value) return;
            interactable = value;
            ApplyColor();
            // ApplyColor reaches the icon only in its normal branch, so the dimmed tint needs this
            // call.
            ApplyIconColor();
        }
    }

    /// <summary>In hold mode a release raises <see cref="OnRelease"/> only, never <see cref="OnClick"/>.</summary>
    public bool HoldMode { get => holdMode; set => holdMode = value; }
    public float HoverBrightness { get => hoverBrightness; set => hoverBrightness = value; }
    public Vector2 RectSize => rectSize;
    public Color BaseColor => baseColor;
    public bool IsPressed => isPressed;
    public bool IsHovering => isHovering;
    public bool VoiceLive => voiceLive;
    public float VoiceTarget => voiceTarget;
    public float VoiceSmooth => voiceSmooth;
    public SpriteRenderer? Face => innerBg;
    public SpriteRenderer? Glow => voiceGlow;
    public SpriteRenderer? Icon => icon;
    public TextMesh? Label => label;
    public TextMesh? LabelShadow => labelShadow;
    /// <summary>The card's drawing order (0 when it has none).</summary>
    public int SortOrder => sortingGroup?.SortingOrder ?? 0;

    /// <summary>Builds a card named <paramref name="btnName"/> under <paramref name="parent"/>.</summary>
    public static WorldSpaceButton Create(Transform parent, string btnName, string text, int sortOrder, Vector3 localPos, Vector2 size, Color bgColor)
    {
        var root = new SceneObject(btnName, parent.SceneObject);
        root.Transform.LocalPosition = localPos;
        root.Transform.LocalRotation = Quaternion.Identity;
        root.Transform.LocalScale = Vector3.One;
        var b = root.AddComponent<WorldSpaceButton>();
        b.rectSize = size;
        b.baseColor = bgColor;
        b.baseTextColor = Color.White;
        b.sortingGroup = root.AddComponent<SortingGroup>();
        b.sortingGroup.SortingOrder = sortOrder;

        // The slices' orders run -2 for the glow, -1 for the shadow and 0 for the face, with the
        // icon at 3, so a new layer needs a number that fits between them.
        b.shadowBg = Slice(root.Transform, "Shadow", new Vector3(-0.007f, -0.007f, 0.01f), size, new Color(0, 0, 0, 0.45f), -1);
        // Pressed, the face sinks exactly onto its shadow.
        b.innerPress = new Vector3(-0.007f, -0.007f, 0);
        // The glow is 8% larger than the card, a rim of 4% on each side, and has alpha 0 until
        // Update paints it.
        b.voiceGlow = Slice(root.Transform, "VoiceGlow", new Vector3(0, 0, 0.012f), 1.08f * size, new Color(1, 1, 1, 0), -2);
        b.innerBg = Slice(root.Transform, "InnerBg", Vector3.Zero, size, bgColor, 0);
        b.innerRest = Vector3.Zero;

        b.labelShadow = WorldTextFont.Make(root.Transform, "LabelShadow", text, new Vector3(-0.00091f, -0.00091f, -0.01f), 1,
            new Color(0, 0, 0, 0.35f), 0.014f, 48, TextAnchor.UpperCenter);
        b.label = WorldTextFont.Make(root.Transform, "Label", text, new Vector3(0, 0, -0.02f), 2, Color.White, 0.014f, 48, TextAnchor.UpperCenter);
        // Both texts stay hidden until ShowText or ShowCaption activates them, even when text was
        // given.
        b.labelShadow.SceneObject.SetActive(false);
        b.label.SceneObject.SetActive(false);

        var iconObj = new SceneObject("Icon", root);
        b.icon = iconObj.AddComponent<SpriteRenderer>();
        b.icon.SortingOrder = 3;
        b.icon.DrawMode = SpriteDrawMode.Simple;
        b.icon.Color = Color.White;
        b.icon.CastShadows = false;
        b.icon.ReceiveShadows = false;
        return b;
    }

    private static SpriteRenderer Slice(Transform parent, string name, Vector3 localPos, Vector2 size, Color color, int order)
    {
        var obj = new SceneObject(name, parent.SceneObject);
        obj.Transform.LocalPosition = localPos;
        var sr = obj.AddComponent<SpriteRenderer>();
        sr.Sprite = WhiteSprite;
        sr.DrawMode = SpriteDrawMode.Sliced;
        // The size goes into Size and not into the scale, so the sliced corners are not stretched
        // and the face's scale stays free for the press effect.
        sr.Size = size;
        sr.Color = color;
        sr.SortingOrder = order;
        sr.CastShadows = false;
        sr.ReceiveShadows = false;
        return sr;
    }

    /// <summary>Places and sizes the card; a negative <paramref name="sortOrder"/> keeps the drawing order.</summary>
    public void SetCard(Vector3 localPos, Vector2 size, float zAngle, int sortOrder)
    {
        Transform.LocalPosition = localPos;
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, zAngle * MathUtil.Deg2Rad);
        // Must be set before PlaceIcon and FitCaption below, which both read it.
        rectSize = size;
        if (innerBg != null) innerBg.Size = size;
        if (shadowBg != null) shadowBg.Size = size;
        if (voiceGlow != null) voiceGlow.Size = 1.08f * size;
        if (sortOrder >= 0 && sortingGroup != null) sortingGroup.SortingOrder = sortOrder;
        PlaceIcon();
        // Only a caption is refitted here; a centred label keeps its character size until ShowText
        // or FitLabel runs.
        if (captionKeepIcon) FitCaption();
    }

    /// <summary>Places and sizes the card, keeping its angle and drawing order.</summary>
    public void SetRect(Vector3 localPos, Vector2 size)
    {
        // SetCard overwrites the rotation with angle 0, so the old one is saved and put back; -1
        // keeps the drawing order.
        var rot = Transform.LocalRotation;
        SetCard(localPos, size, 0, -1);
        Transform.LocalRotation = rot;
    }

    public void SetColor(Color bgColor)
    {
        baseColor = bgColor;
        ApplyColor();
    }

    public void SetIcon(Sprite? sprite, float nx, float ny, float sizeFrac)
    {
        // Offsets and sprite must be stored before PlaceIcon, which reads them and hides the icon
        // when the sprite is null.
        iconNx = nx; iconNy = ny; iconSizeFrac = sizeFrac;
        if (icon != null) icon.Sprite = sprite;
        PlaceIcon();
        ApplyIconColor();
    }

    public void SetVoiceMeter(bool listening, float volume01)
    {
        voiceLive = listening;
        // The volume counts only while listening; otherwise the target is 0 and the smoothed level
        // decays in Update.
        voiceTarget = listening ? Math.Clamp(volume01, 0f, 1f) : 0f;
    }

    public void HideVoiceGlow()
    {
        if (voiceGlow != null) voiceGlow.Color = new Color(1, 1, 1, 0);
    }

    public void NotifyHover(bool hover)
    {
        // Repeated reports change nothing, so the owner may call this every frame.
        if (hover == isHovering) return;
        isHovering = hover;
        ApplyColor();
    }

    /// <summary>
    /// Acts only on changes, so repeated reports raise no further events. The flag and colour are
    /// updated before the events, so handlers see the new state, and a release raises OnRelease
    /// before OnClick. No hit test happens here: a release counts as a click wherever the pointer
    /// is, unless the owner decides otherwise.
    /// </summary>
    public void NotifyPress(bool down)
    {
        if (!interactable) return;
        if (down && !isPressed)
        {
            isPressed = true;
            ApplyColor();
            OnPress?.Invoke();
        }
        else if (!down && isPressed)
        {
            isPressed = false;
            ApplyColor();
            OnRelease?.Invoke();
            if (!holdMode) OnClick?.Invoke();
        }
    }

    /// <summary>Whether a world point lies on the card (false while the card is inactive).</summary>
    public bool ContainsWorld(Vector3 point)
    {
        if (!SceneObject.ActiveInHierarchy) return false;
        // In local space the card's position, rotation and scale drop out, so half sizes suffice.
        // Depth is not compared: a point in front of or behind the card also counts.
        var p = Transform.InverseTransformPoint(point);
        return MathF.Abs(p.X) <= rectSize.X / 2 && MathF.Abs(p.Y) <= rectSize.Y / 2;
    }

    /// <summary>
    /// Whether the camera's ray through a screen point meets the card; a pad above 1 enlarges the target.
    /// </summary>
    public bool ContainsScreen(Camera? cam, Vector3 screenPoint, float pad)
    {
        if (cam == null || !SceneObject.ActiveInHierarchy) return false;
        var ray = cam.ScreenPointToRay(screenPoint);
        if (!ray.IntersectPlane(Transform.Position, Transform.Forward, out float distance)) return false;
        var p = Transform.InverseTransformPoint(ray.GetPoint(distance));
        // A pad below 1 is raised to 1, so it cannot shrink the target. With width 0.4 and pad
        // 1.5, hits count up to 0.3 from the centre.
        float k = MathF.Max(pad, 1f);
        return MathF.Abs(p.X) <= k * rectSize.X / 2 && MathF.Abs(p.Y) <= k * rectSize.Y / 2;
    }

    /// <summary>"#" + the text parsed as an HTML colour; transparent black when unparsable.</summary>
    public static Color Hex(string hex) => Color.TryParseHtml("#" + hex, out var c) ? c : new Color(0, 0, 0, 0);

    /// <summary>
    /// The states rank voice, press, hover, base: while listening, press and hover do not alter the
    /// face colour.
    /// </summary>
    private Color FaceColor()
    {
        var (r, g, b, a) = (baseColor.R, baseColor.G, baseColor.B, baseColor.A);
        if (voiceLive)
        {
            // Cubing keeps quiet levels subtle: a level of 0.5 gives only 0.125, while 1 stays 1.
            float s = voiceSmooth * voiceSmooth * voiceSmooth;
            float w = MathUtil.Clamp01(0.62f * s);
            // The card breathes toward a mint tint and brightens with the voice level.
            float tr = Brighten(r + (0.28f - r) * 0.62f, w), tg = Brighten(g + (1 - g) * 0.62f, w);
            float tb = Brighten(b + (0.78f - b) * 0.62f, w), ta = Brighten(a + (1 - a) * 0.62f, w);
            float t = (float)EngineTime.Time;
            // Share of the tint in the mix. In silence it swings between 0.2 and 0.3 about every
            // 1.85 seconds; at full level it is clamped to 1.
            float k = MathUtil.Clamp01(0.8f * s + 0.2f + 0.1f * (MathF.Sin(3.4f * t) + 1) / 2);
            return new Color(r + (tr - r) * k, g + (tg - g) * k, b + (tb - b) * k, a + (ta - a) * k);
        }
        if (isPressed) return new Color(0.78f * r, 0.78f * g, 0.78f * b, a);
        if (isHovering)
        {
            float h = hoverBrightness;
            return new Color(MathF.Min(r + h, 1), MathF.Min(g + h, 1), MathF.Min(b + h, 1), a);
        }
        return baseColor;
    }

    /// <summary>
    /// Moves x toward 1 by the share w, so values within 0 to 1 stay there: 0.5 with w 0.62 gives
    /// 0.81.
    /// </summary>
    private static float Brighten(float x, float w) => x + (1 - x) * w;

    /// <summary>
    /// Frozen outranks transparent, and both outrank the normal look; the first two also reset the
    /// scale target and clear the glow. A base colour with alpha up to 0.01 only hides the face:
    /// the hit tests and NotifyPress do not look at colour, so such a card can still be pressed.
    /// </summary>
    private void ApplyColor()
    {
        if (innerBg == null) return;
        if (!interactable)
        {
            innerBg.Color = BgInactive;
            pressScaleTarget = 1;
            HideVoiceGlow();
        }
        else if (baseColor.A <= 0.01f)
        {
            innerBg.Color = new Color(1, 1, 1, 0);
            pressScaleTarget = 1;
            HideVoiceGlow();
        }
        else
        {
            innerBg.Color = FaceColor();
            // Only the target is set here; Update eases the face to it.
            pressScaleTarget = isPressed ? 0.985f : 1f;
            ApplyIconColor();
        }
    }

    private void ApplyIconColor()
    {
        if (icon?.Sprite == null) return;
        icon.Color = !interactable ? new Color(1, 1, 1, 0.35f)
            : isPressed ? new Color(0.16f, 0.16f, 0.18f, 1)
            : isHovering ? new Color(1, 0.88f, 0.28f, 1)
            : Color.White;
    }

    protected override void Update()
    {
        if (innerBg == null) return;
        float dt = EngineTime.DeltaTime;
        // Rises fast, falls slowly.
        float rate = MathUtil.Clamp01(dt * (voiceTarget > voiceSmooth ? 22f : 9f));
        // Closes part of the gap each frame: at 0.02 seconds, 44% when rising and 18% when
        // falling. The clamp lets a long frame land on the target instead of passing it.
        voiceSmooth += (voiceTarget - voiceSmooth) * rate;

        // The decay only creeps toward 0, so the threshold ends the repainting. While listening it
        // runs even in silence, because the face colour also depends on time.
        if (voiceSmooth > 0.004f || voiceLive)
        {
            innerBg.Color = FaceColor();
            if (voiceGlow != null)
            {
                float s = voiceSmooth * voiceSmooth * voiceSmooth;
                // From silence to full level the glow's lightening goes from 0.28 to 0.83, its
                // alpha from 0.18 to 0.6 and its size from 1.06 to 1.28 times the card. Alpha
                // drops to 0 as soon as listening ends, even while the level is still falling.
                float e = MathUtil.Clamp01(0.55f * s + 0.28f);
                var c = baseColor;
                voiceGlow.Color = new Color(c.R + (1 - c.R) * e, c.G + (1 - c.G) * e, c.B + (1 - c.B) * e, voiceLive ? 0.42f * s + 0.18f : 0f);
                voiceGlow.Size = (1.06f + 0.22f * s) * rectSize;
            }
        }
        else HideVoiceGlow();

        // One share drives both position and scale, so the sinking and the shrinking stay in step.
        float f = MathUtil.Clamp01(18f * dt);
        var face = innerBg.Transform;
        var target = isPressed ? innerPress : innerRest;
        face.LocalPosition += (target - face.LocalPosition) * f;
        var sc = face.LocalScale;
        float sx = sc.X + (pressScaleTarget - sc.X) * f, sy = sc.Y + (pressScaleTarget - sc.Y) * f;
        face.LocalScale = new Vector3(sx, sy, 1);

        // Label and icon are children of the card, not of the face, so they must be moved by hand,
        // and only after the face has taken this frame's step.
        var p = face.LocalPosition;
        if (icon?.Sprite != null && icon.SceneObject.ActiveSelf)
            icon.Transform.LocalPosition = new Vector3(p.X + iconNx * rectSize.X / 2, p.Y + iconNy * rectSize.Y / 2, -0.03f);
        if (label != null && label.SceneObject.ActiveSelf)
        {
            // A caption hangs from the face's top edge and needs its own placement; a centred
            // label simply takes the face's position.
            if (captionKeepIcon) PlaceCaption(p);
            else
            {
                label.Transform.LocalPosition = new Vector3(p.X, p.Y, -0.02f);
                if (labelShadow != null && labelShadow.SceneObject.ActiveSelf)
                {
                    // Computed from the current character size each time, because fitting the
                    // label can change it.
                    float o = WorldTextFont.TextShadow(label.CharacterSize);
                    labelShadow.Transform.LocalPosition = new Vector3(p.X - o, p.Y - o, -0.01f);
                }
            }
        }
    }
}
