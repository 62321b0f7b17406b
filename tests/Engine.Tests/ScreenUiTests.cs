/*
 * Checks screen-space UI layout, pointer input and directional selection without a window. Every
 * test creates a HeadlessHost first, builds a small tree with the Canvas and Box helpers, and then
 * reads the computed results back from the components. Pointer tests also need an EventSystem in
 * the scene, and they feed host.Input before host.Step, which is when the input is acted on.
 * Coordinates are pixels with y growing upward, so an element with a larger y lies above.
 */
using System.Numerics;
using VoiceClient.Engine;

namespace Engine.Tests;

/// <summary>Screen-space UI: rectangles, groups, scroll views, pointer routing and directional navigation.</summary>
[Collection("Engine")]
public class ScreenUiTests
{
    /// <summary>
    /// Adding the Canvas component is enough to give the object a UiRect as well; one test reads it
    /// back as the full 1280 by 720 screen. The order decides which canvas gets the pointer when
    /// two overlap.
    /// </summary>
    private static SceneObject Canvas(int order = 0)
    {
        var o = new SceneObject("Canvas" + order);
        o.AddComponent<Canvas>().SortingOrder = order;
        return o;
    }

    /// <summary>
    /// Position is the offset of the lower left corner from the lower left corner of the nearest
    /// ancestor that has a UiRect, and size is in pixels. Children made later under the same parent
    /// lie on top of earlier ones.
    /// </summary>
    private static UiRect Box(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = new Vector3(x, y, 0);
        var r = o.AddComponent<UiRect>();
        r.Size = new Vector2(w, h);
        return r;
    }

    [Fact]
    public void RectanglesNestFromTheirParentsCornerAndScaleAboutTheirCentre()
    {
        using var host = new HeadlessHost();
        var canvas = Canvas();
        var outer = Box(canvas, "Outer", 100, 50, 400, 300);
        var plain = new SceneObject("Plain", outer.SceneObject);
        plain.Transform.LocalPosition = new Vector3(1000, 1000, 0);
        var inner = Box(plain, "Inner", 10, 20, 30, 40);
        // Plain has no UiRect, so its offset of 1000 is left out: 100 + 10 = 110 and 50 + 20 = 70.
        Assert.Equal(new Rect(110, 70, 30, 40), inner.ScreenRect);
        inner.Transform.LocalScale = new Vector3(2, 0.5f, 1);
        // The centre stays at (125, 90) while the size becomes 60 by 20, so the corner moves to
        // 125 - 30 = 95 and 90 - 10 = 80.
        Assert.Equal(new Rect(95, 80, 60, 20), inner.ScreenRect);
        Assert.Equal(new Rect(0, 0, 1280, 720), canvas.GetComponent<UiRect>()!.ScreenRect);
    }

    [Fact]
    public void GroupAlphasMultiplyDownTheTree()
    {
        using var host = new HeadlessHost();
        var canvas = Canvas();
        var a = Box(canvas, "A", 0, 0, 10, 10);
        a.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var b = Box(a.SceneObject, "B", 0, 0, 10, 10);
        b.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.4f;
        // The box's own group counts along with its ancestor's: 0.5 * 0.4 = 0.2.
        Assert.Equal(0.2f, b.GroupAlpha, 5);
    }

    /// <summary>
    /// Content 300 high in a view 100 high leaves 200 to scroll, so y is -200 times the position.
    /// At 1 the content's top edge is at -200 + 300 = 100, level with the top of the view. A
    /// position of -3 is held to 0.
    /// </summary>
    [Theory]
    [InlineData(1f, -200f)]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, -100f)]
    [InlineData(-3f, 0f)]
    public void AScrollViewShowsTheTopAtOneAndTheBottomAtZero(float position, float contentY)
    {
        using var host = new HeadlessHost();
        var view = Box(Canvas(), "View", 0, 0, 200, 100);
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = Box(view.SceneObject, "Content", 0, 0, 200, 300);
        scroll.VerticalNormalizedPosition = position;
        Assert.Equal(contentY, scroll.Content.Transform.LocalPosition.Y, 3);
    }

    /// <summary>
    /// Keeps the calls in the order they arrive, so a test can compare the whole sequence and not
    /// just whether a handler ran.
    /// </summary>
    private sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler
    {
        public List<string> Calls { get; } = new();
        public void OnPointerDown(Vector2 position) => Calls.Add("down");
        public void OnPointerUp(Vector2 position, bool over) => Calls.Add("up:" + over);
    }

    /// <summary>
    /// The step between press and release lets the host see the button held for a frame; without it
    /// the button would be up again before any frame had looked at it. Different points for down
    /// and up make a drag.
    /// </summary>
    private static void Tap(HeadlessHost host, Vector2 down, Vector2 up)
    {
        host.Input.MoveMouse(down);
        host.Input.SetMouseButton(0, true);
        host.Step();
        host.Input.MoveMouse(up);
        host.Input.SetMouseButton(0, false);
        host.Step();
    }

    [Fact]
    public void AButtonClicksWhenReleasedOverItOnly()
    {
        using var host = new HeadlessHost();
        var canvas = Canvas();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var rect = Box(canvas, "Ok", 100, 100, 200, 80);
        var button = rect.SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick += () => clicks++;

        // The button covers x 100 to 300 and y 100 to 180. Both points of this first tap are
        // inside; the next tap ends outside, and the one after it starts outside.
        Tap(host, new Vector2(150, 120), new Vector2(290, 170));
        Assert.Equal(1, clicks);
        Tap(host, new Vector2(150, 120), new Vector2(600, 600));
        Assert.Equal(1, clicks);
        Tap(host, new Vector2(50, 50), new Vector2(150, 120));
        Assert.Equal(1, clicks);
        button.Interactable = false;
        Tap(host, new Vector2(150, 120), new Vector2(150, 120));
        Assert.Equal(1, clicks);

        // The touch begins while the button is still disabled, and the button is enabled before
        // the step that handles the end. The click counts, so what matters is the state at
        // release.
        host.Input.SetTouch(0, new Vector2(150, 120), TouchPhase.Began);
        host.Step();
        host.Input.SetTouch(0, new Vector2(150, 120), TouchPhase.Ended);
        button.Interactable = true;
        host.Step();
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void ThePointerGoesToTheTopmostElement()
    {
        using var host = new HeadlessHost();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var low = Canvas(0);
        var high = Canvas(5);
        // All three boxes contain (60, 60). Over beats Under because it was added later to the
        // same canvas, and both beat Low because their canvas has the higher sorting order.
        var under = Box(high, "Under", 0, 0, 300, 300).SceneObject.AddComponent<Recorder>();
        var over = Box(high, "Over", 50, 50, 100, 100).SceneObject.AddComponent<Recorder>();
        var otherCanvas = Box(low, "Low", 0, 0, 300, 300).SceneObject.AddComponent<Recorder>();

        Tap(host, new Vector2(60, 60), new Vector2(60, 60));
        Assert.Equal(new[] { "down", "up:True" }, over.Calls);
        Assert.Empty(under.Calls);
        Assert.Empty(otherCanvas.Calls);

        over.SceneObject.SetActive(false);
        // With Over inactive the press falls through to Under, and (250, 250) is still within its
        // 300 by 300 box, so the release reports true.
        Tap(host, new Vector2(60, 60), new Vector2(250, 250));
        Assert.Equal(new[] { "down", "up:True" }, under.Calls);
    }

    [Fact]
    public void NavigationPicksTheNearestSelectableInLineUnlessExplicit()
    {
        using var host = new HeadlessHost();
        var canvas = Canvas();
        Selectable Make(string name, float x, float y)
        {
            var s = Box(canvas, name, x, y, 40, 40).SceneObject.AddComponent<Selectable>();
            return s;
        }
        var mid = Make("Mid", 400, 300);
        var right = Make("Right", 600, 300);
        var farRight = Make("FarRight", 900, 300);
        var up = Make("Up", 420, 500);
        var upRight = Make("UpRight", 700, 560);
        var left = Make("Left", 100, 290);

        Assert.Same(right, mid.FindSelectableOnRight());
        // Up is offset by (20, 200) and UpRight by (300, 260), so the nearer and straighter one
        // wins.
        Assert.Same(up, mid.FindSelectableOnUp());
        Assert.Same(left, mid.FindSelectableOnLeft());
        // Left is 10 pixels lower than Mid but 300 to the side, which is not enough to count as
        // down.
        Assert.Null(mid.FindSelectableOnDown());

        right.Interactable = false;
        Assert.Same(farRight, mid.FindSelectableOnRight());
        right.SceneObject.SetActive(false);
        // A selectable with navigation None is passed over as a target too. That leaves UpRight,
        // which lies more to the right than above.
        farRight.Navigation = NavigationMode.None;
        Assert.Same(upRight, mid.FindSelectableOnRight());

        mid.Navigation = NavigationMode.Explicit;
        mid.SelectOnRight = left;
        Assert.Same(left, mid.FindSelectableOnRight());
        // Explicit mode uses the assigned links alone: SelectOnUp is unset, so the answer is null
        // although Up is still there to be found.
        Assert.Null(mid.FindSelectableOnUp());
    }

    [Fact]
    public void SelectingGoesThroughTheCurrentEventSystem()
    {
        using var host = new HeadlessHost();
        var es = new SceneObject("EventSystem").AddComponent<EventSystem>();
        var s = Box(Canvas(), "S", 0, 0, 10, 10).SceneObject.AddComponent<Selectable>();
        Assert.Same(es, EventSystem.Current);
        s.Select();
        Assert.Same(s.SceneObject, es.CurrentSelectedGameObject);
        es.SceneObject.SetActive(false);
        Assert.Null(EventSystem.Current);
    }

    [Fact]
    public void ALabelLaysOutInPixelsAndStaysOutOfThe3DPass()
    {
        using var host = new HeadlessHost();
        var label = Box(Canvas(), "Label", 0, 0, 300, 40).SceneObject.AddComponent<UiText>();
        label.FontSize = 30;
        label.Text = "你好";
        // The text mesh keeps its MeshRenderer, but disabled, which also keeps it out of
        // Renderer.AllEnabled.
        Assert.False(label.SceneObject.GetComponent<MeshRenderer>()!.Enabled);
        Assert.DoesNotContain(label.SceneObject.GetComponent<MeshRenderer>(), Renderer.AllEnabled);
        var tm = label.SceneObject.GetComponent<TextMesh>()!;
        Assert.Equal(30f, tm.LineHeight, 3);
        label.Alignment = TextAnchor.MiddleRight;
        Assert.Equal(TextAlignment.Right, tm.Alignment);
    }
}
