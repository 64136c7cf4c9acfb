/*
 * Exercises the engine's UI end to end by building real canvases, rects and widgets inside a
 * headless game, feeding them pointer input and checking what they record. xUnit builds a new
 * instance for each test, so the constructor and Dispose bracket every test with a fresh game,
 * canvas and event system. Most tests call the event system's ProcessPointer directly, which acts
 * at once, while layout and tints are checked after game.Step() has run a frame. Screen size and
 * the text measurer are static, so tests may change them freely but rely on Dispose to put them
 * back.
 */
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Engine.UI;
using TestSupport;

namespace Engine.Tests;

/// <summary>Pointer routing, widgets, rich text, layout groups and scrolling on a 1920x1080 screen (scale 1).</summary>
public class UIEventTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in textual order before the constructor body, so the game exists
    /// first and the saved size below is read before the constructor calls SetSize.
    /// </summary>
    readonly HeadlessGame game = new();
    readonly int savedWidth = Screen.width, savedHeight = Screen.height;
    /// <summary>
    /// Text.measurer is shared by all Text components. The text tests replace it with a
    /// fixed-advance one, and this copy lets Dispose undo that.
    /// </summary>
    readonly ITextMeasurer savedMeasurer = Text.measurer;
    readonly Canvas canvas;
    readonly EventSystem events;

    public UIEventTests()
    {
        // The size is set before the canvas is made. At 1920x1080 one canvas unit is one pixel,
        // which is why most tests can add rect offsets straight to screen positions.
        Screen.SetSize(1920, 1080);
        canvas = MakeCanvas("Canvas", 0);
        events = new GameObject("EventSystem", typeof(EventSystem)).GetComponent<EventSystem>()!;
        // Runs one frame with the canvas and event system in place, before a test sends any input.
        game.Step();
    }

    /// <summary>
    /// Runs after every test, also after a failed one, so a changed screen size or measurer does
    /// not leak into the next test. The game goes first, while the statics still have the test's
    /// values.
    /// </summary>
    public void Dispose()
    {
        game.Dispose();
        Screen.SetSize(savedWidth, savedHeight);
        Text.measurer = savedMeasurer;
    }

    // ------------------------------------------------------------------ helpers

    static Canvas MakeCanvas(string name, int order)
    {
        // The canvas gets a CanvasScaler as well, so its units follow the screen size: at 1280x720
        // a unit shrinks to two thirds of a pixel, which the last two tests use.
        var go = new GameObject(name, typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler));
        var c = go.GetComponent<Canvas>()!;
        c.sortingOrder = order;
        return c;
    }

    /// <summary>A rect centred on its parent's centre, offset by <paramref name="pos"/>.</summary>
    static RectTransform MakeRect(string name, Transform parent, Vector2 pos, Vector2 size, params Type[] components)
    {
        // Parenting with false keeps local values instead of the world placement; position and
        // size are then set relative to the parent. The size equals sizeDelta only while both
        // anchors coincide. Tests that need a stretched rect move the anchors afterwards, and a
        // zero sizeDelta then fills the parent's anchored area.
        var rt = (RectTransform)new GameObject(name, typeof(RectTransform)).transform;
        rt.SetParent(parent, false);
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        // Components are added in the order given and after the rect has its size, so callers list
        // the Image before the Button, Toggle or Slider that goes with it.
        foreach (var t in components) rt.gameObject.AddComponent(t);
        return rt;
    }

    /// <summary>
    /// Makes a 200x100 button that adds its own name to the given list on each click. Several
    /// buttons can share one list, which then shows both who was clicked and in which order.
    /// </summary>
    static Button MakeButton(string name, Transform parent, Vector2 pos, List<string> clicks)
    {
        var button = MakeRect(name, parent, pos, new Vector2(200f, 100f), typeof(Image), typeof(Button)).GetComponent<Button>()!;
        var colors = button.colors;
        // Without a fade the tint reaches its final colour in a single frame, so a test can
        // compare it exactly after one Step.
        colors.fadeDuration = 0f;
        button.colors = colors;
        button.onClick.AddListener(() => clicks.Add(name));
        return button;
    }

    /// <summary>
    /// Holds only for the 1920x1080 screen set in the constructor; tests that resize the screen
    /// work out their own points.
    /// </summary>
    static Vector2 Centre => new(960f, 540f);

    /// <summary>
    /// Presses and releases at one point, so the movement is zero and no drag can start. Both
    /// events are handled inside the calls, so the result can be checked without a Step. The
    /// default pointer -1 is the one IsPointerOverGameObject() reports on when given no id.
    /// </summary>
    void Click(Vector2 at, int pointer = -1)
    {
        events.ProcessPointer(pointer, at, true, Vector2.Zero);
        events.ProcessPointer(pointer, at, false, Vector2.Zero);
    }

    /// <summary>
    /// Compares with an absolute tolerance and names the quantity on failure. A NaN fails too,
    /// since its comparison is false.
    /// </summary>
    static void Near(float expected, float actual, string what, float tolerance = 0.01f)
        => Assert.True(MathF.Abs(expected - actual) <= tolerance, $"{what}: expected {expected}, got {actual}");

    /// <summary>
    /// Logs drag callbacks as text so one comparison covers their order and values: begin gives the
    /// x distance from the press, drag the x change since the previous event, end the absolute x.
    /// Whole-number inputs keep the text exact.
    /// </summary>
    sealed class DragRecorder : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> log = new();
        public void OnBeginDrag(PointerEventData e) => log.Add($"begin {e.position.X - e.pressPosition.X}");
        public void OnDrag(PointerEventData e) => log.Add($"drag {e.delta.X}");
        public void OnEndDrag(PointerEventData e) => log.Add($"end {e.position.X}");
    }

    sealed class HoverRecorder : Behaviour, IPointerEnterHandler, IPointerExitHandler
    {
        /// <summary>
        /// Replaceable, unlike the drag log, so that two recorders can write to one list and show
        /// the order of events between parent and child.
        /// </summary>
        public List<string> log = new();
        public void OnPointerEnter(PointerEventData e) => log.Add("enter " + name);
        public void OnPointerExit(PointerEventData e) => log.Add("exit " + name);
    }

    // ------------------------------------------------------------------ routing

    [Fact]
    public void ClicksReachTheTopMostTargetAndBlockersStopThem()
    {
        // Both buttons have the same place and size, so only the drawing order can decide which
        // one is hit.
        var clicks = new List<string>();
        MakeButton("behind", canvas.transform, Vector2.Zero, clicks);
        var top = MakeButton("top", canvas.transform, Vector2.Zero, clicks);
        game.Step();

        Click(Centre);
        Assert.Equal(new[] { "top" }, clicks); // the later sibling is drawn over the first

        // A panel drawn over both takes the click; letting raycasts through its group reaches the button again.
        var panel = MakeRect("panel", canvas.transform, Vector2.Zero, new Vector2(400f, 400f), typeof(Image));
        clicks.Clear();
        Click(Centre);
        Assert.Empty(clicks);
        var group = panel.gameObject.AddComponent<CanvasGroup>();
        // No Step is needed before the next click: the raycast reads the group, image and sorting
        // settings as they are at that moment.
        group.blocksRaycasts = false;
        Click(Centre);
        Assert.Equal(new[] { "top" }, clicks);
        // Blocking is switched back on first, so that the next click passes the panel only because
        // its Image is no longer a raycast target. The panel stays that way for the rest of the
        // test.
        group.blocksRaycasts = true;
        panel.GetComponent<Image>()!.raycastTarget = false;
        Click(Centre);
        Assert.Equal(new[] { "top", "top" }, clicks);

        // A canvas with a higher sorting order is above; lowered below, the first canvas wins again.
        var upper = MakeCanvas("upper", 5);
        MakeButton("upper button", upper.transform, Vector2.Zero, clicks);
        game.Step();
        clicks.Clear();
        Click(Centre);
        // Only the order changes between these two clicks. 5 puts the upper canvas above the first
        // one's 0, and -5 puts it below, so the second click lands on "top".
        upper.sortingOrder = -5;
        Click(Centre);
        Assert.Equal(new[] { "upper button", "top" }, clicks);

        // Tint while pressed; a non-interactable button still blocks but neither clicks nor passes it on.
        events.ProcessPointer(-1, Centre, true, Vector2.Zero);
        // The press tint shows on the next frame, so one Step is needed before reading
        // crossFadeColor.
        game.Step();
        Assert.Equal(top.colors.pressedColor, top.targetGraphic!.crossFadeColor);
        events.ProcessPointer(-1, Centre, false, Vector2.Zero);
        // The release just above completed a click on "top", so the log is emptied before the
        // checks on the disabled button.
        clicks.Clear();
        top.interactable = false;
        Click(Centre);
        Assert.Empty(clicks);
        game.Step();
        Assert.Equal(top.colors.disabledColor, top.targetGraphic!.crossFadeColor);
        // An interactable-off group above does the same; an inactive button is not hit at all.
        top.interactable = true;
        // The group sits on the button's own object, so a group's setting reaches the object it is
        // on. The button itself is interactable again here, which leaves the group as the only
        // reason for no click.
        top.gameObject.AddComponent<CanvasGroup>().interactable = false;
        Click(Centre);
        Assert.Empty(clicks);
        top.gameObject.SetActive(false);
        Click(Centre);
        Assert.Equal(new[] { "behind" }, clicks);
    }

    /// <summary>
    /// The drag handler is on the area and the press lands on its child button. The button handles
    /// no drags, so the drag goes to the ancestor that does, and starting it takes the click away
    /// from the button.
    /// </summary>
    [Fact]
    public void ADragPastTheThresholdGivesBeginDeltasAndEndAndCancelsTheClick()
    {
        var clicks = new List<string>();
        var area = MakeRect("area", canvas.transform, Vector2.Zero, new Vector2(600f, 300f), typeof(Image), typeof(DragRecorder));
        MakeButton("slot", area, Vector2.Zero, clicks);
        var log = area.GetComponent<DragRecorder>()!.log;

        events.ProcessPointer(-1, Centre, true, Vector2.Zero);
        events.ProcessPointer(-1, Centre + new Vector2(6f, 0f), true, Vector2.Zero); // under the 10 px threshold
        Assert.Empty(log);
        events.ProcessPointer(-1, Centre + new Vector2(16f, 0f), true, Vector2.Zero);
        events.ProcessPointer(-1, Centre + new Vector2(40f, 0f), true, Vector2.Zero);
        events.ProcessPointer(-1, Centre + new Vector2(45f, 0f), false, Vector2.Zero);
        // Traced from the press at x 960: the move to +6 gives nothing; +16 passes the threshold
        // and gives begin 16, then drag 10, the change since +6. +40 gives 24. The release at +45
        // still gives a last drag of 5 before end, whose x is 960 + 45 = 1005.
        Assert.Equal(new[] { "begin 16", "drag 10", "drag 24", "drag 5", "end 1005" }, log);
        Assert.Empty(clicks); // the drag took the press from the slot

        // Without moving, the same press and release clicks the slot and starts no drag.
        log.Clear();
        Click(Centre);
        Assert.Equal(new[] { "slot" }, clicks);
        Assert.Empty(log);
    }

    /// <summary>
    /// The button lies inside the panel, so a point on it counts as inside both. Enter runs from
    /// the child up to the parent, and moving from the button to bare panel exits the button only.
    /// </summary>
    [Fact]
    public void PointerOverUiAndEnterExitFollowTheHierarchy()
    {
        var clicks = new List<string>();
        var panel = MakeRect("panel", canvas.transform, Vector2.Zero, new Vector2(800f, 400f), typeof(Image), typeof(HoverRecorder));
        var button = MakeButton("button", panel, new Vector2(-200f, 0f), clicks);
        var log = new List<string>();
        panel.GetComponent<HoverRecorder>()!.log = log;
        button.gameObject.AddComponent<HoverRecorder>().log = log;

        // The panel spans x 560 to 1360 and the button x 660 to 860, so 760 is over both, 1160 is
        // over the panel alone, and (50, 50) is over neither.
        var overButton = Centre + new Vector2(-200f, 0f);
        var overPanel = Centre + new Vector2(200f, 0f);
        var empty = new Vector2(50f, 50f);
        events.ProcessPointer(-1, overButton, false, Vector2.Zero);
        Assert.True(events.IsPointerOverGameObject());
        events.ProcessPointer(-1, overPanel, false, Vector2.Zero);
        Assert.True(events.IsPointerOverGameObject());
        events.ProcessPointer(-1, empty, false, Vector2.Zero);
        Assert.False(events.IsPointerOverGameObject());
        // The panel is entered once although the pointer is sent to two points on it. It is left
        // only when the pointer reaches empty screen.
        Assert.Equal(new[] { "enter button", "enter panel", "exit button", "exit panel" }, log);

        // A finger is over UI only while it touches.
        Assert.False(events.IsPointerOverGameObject(3));
        events.ProcessPointer(3, overButton, true, Vector2.Zero);
        Assert.True(events.IsPointerOverGameObject(3));
        events.ProcessPointer(3, overButton, false, Vector2.Zero);
        Assert.False(events.IsPointerOverGameObject(3));
        // The finger's press and release also made the only click; the mouse moves before it were
        // sent with the button up.
        Assert.Equal(new[] { "button" }, clicks);

        // The full raycast lists every target under the point, top-most first.
        var hits = new List<RaycastResult>();
        // The same list is used twice. The empty result below shows that RaycastAll replaces its
        // contents rather than adding to them.
        events.RaycastAll(new PointerEventData(events) { position = overButton }, hits);
        Assert.Equal(new[] { "button", "panel" }, hits.Select(h => h.gameObject!.name));
        events.RaycastAll(new PointerEventData(events) { position = empty }, hits);
        Assert.Empty(hits);
    }

    [Fact]
    public void MasksClipHitsAndGiveTheHostAClipRect()
    {
        var clicks = new List<string>();
        var viewport = MakeRect("viewport", canvas.transform, Vector2.Zero, new Vector2(200f, 200f), typeof(RectMask2D));
        var button = MakeButton("half out", viewport, new Vector2(100f, 0f), clicks); // spans x 960..1160, the mask ends at 1060

        // x 1010 lies in both the button and the mask. The next click, at x 1110, is still on the
        // button but 50 px beyond the mask's edge, so it must not count.
        Click(Centre + new Vector2(50f, 0f));
        Click(Centre + new Vector2(150f, 0f));
        Assert.Equal(new[] { "half out" }, clicks);

        Assert.True(button.targetGraphic!.GetClipRect(out var clip));
        // The mask is 200 wide and high around the centre: 960 - 100 = 860 and 540 - 100 = 440.
        Assert.Equal(new Rect(860f, 440f, 200f, 200f), clip); // top-left origin, like GetScreenRect
        // Turning the mask off removes the clip rect and lets the same point at x 1110 hit the
        // button, at once and without a Step.
        viewport.GetComponent<RectMask2D>()!.enabled = false;
        Assert.False(button.targetGraphic!.GetClipRect(out _));
        Click(Centre + new Vector2(150f, 0f));
        Assert.Equal(2, clicks.Count);
    }

    /// <summary>
    /// Tells whether a click came before Update within the same frame. The button's listener stores
    /// the frame number, and Update finds it equal to the current one only if the listener has
    /// already run in that frame. -1 stands for no click so far.
    /// </summary>
    sealed class UpdateProbe : Behaviour
    {
        public int clickFrame = -1;
        public bool clickSeenInUpdate;
        protected override void Update() { if (clickFrame == Time.frameCount) clickSeenInUpdate = true; }
    }

    /// <summary>
    /// Drives the UI through a fake input device and whole frames instead of ProcessPointer, so it
    /// also covers how device state turns into pointer events and when in the frame that happens.
    /// </summary>
    [Fact]
    public void DevicesFeedTheInputStepBeforeUpdateAndSteadyFramesDoNotAllocate()
    {
        var backend = HeadlessInputBackend.Install();
        var probe = new GameObject("probe").AddComponent<UpdateProbe>();
        var clicks = new List<string>();
        // Offset 300 from the centre puts the button at (1260, 540), where the mouse is moved
        // below.
        var button = MakeButton("button", canvas.transform, new Vector2(300f, 0f), clicks);
        button.onClick.AddListener(() => probe.clickFrame = Time.frameCount);
        var stick = MakeRect("Movement", canvas.transform, new Vector2(-600f, -300f), new Vector2(200f, 200f), typeof(Image), typeof(Joystick));
        var row = MakeRect("row", canvas.transform, new Vector2(0f, 300f), new Vector2(600f, 100f), typeof(HorizontalLayoutGroup));
        for (int i = 0; i < 3; i++) MakeRect("cell" + i, row, Vector2.Zero, new Vector2(50f, 50f), typeof(Image));
        // The label sits in the same layout group as the cells, so changing its text changes the
        // row's layout too.
        var label = MakeRect("label", row, Vector2.Zero, new Vector2(100f, 40f), typeof(Text)).GetComponent<Text>()!;
        game.Step();

        backend.MoveMouse(1260f, 540f);
        backend.Press(MouseButton.Left);
        // Press and release are each followed by a frame, so the event system sees the button down
        // in one frame and up in the next.
        game.Step();
        backend.Release(MouseButton.Left);
        game.Step();
        Assert.Equal(new[] { "button" }, clicks);
        Assert.True(probe.clickSeenInUpdate, "the click ran in the input step, before Update");

        // A touchpad tap: pressed and let go between two frames, still one click.
        backend.Click(MouseButton.Left);
        game.Step(3);
        Assert.Equal(new[] { "button", "button" }, clicks);

        // A finger on the stick drives it through the event system, with no drag threshold.
        backend.TouchDown(1, new Vector2(360f + 50f, 240f));
        game.Step();
        Near(0.5f, stick.GetComponent<Joystick>()!.Horizontal, "stick pushed half way");
        backend.TouchUp(1);
        game.Step();
        // Letting go returns the stick to exactly zero, not merely near it.
        Assert.Equal(0f, stick.GetComponent<Joystick>()!.Horizontal);

        var digits = new char[8];
        // Thirty frames run first so that buffers and caches filled on first use are not counted
        // in the measurement.
        for (int i = 0; i < 30; i++) Frame(i);
        // Kept outside the measured action so the numbers run on, and hover in and out keep
        // alternating, if the action runs more than once.
        int next = 30;
        Assert.Equal(0, Allocations.Quieter(() =>
        {
            for (int i = 0; i < 30; i++) Frame(next++);
        }));

        void Frame(int i)
        {
            // Hover in and out of the button, change a label inside a layout, and scroll the wheel.
            backend.MoveMouse(i % 2 == 0 ? 1260f : 100f, 540f);
            backend.Scroll(new Vector2(0f, 1f));
            // Formats the number into the reused buffer, and only the first n characters are
            // passed on, so the test's own code creates no string.
            i.TryFormat(digits, out int n);
            label.SetText(digits, n);
            game.Step();
        }
    }

    // ------------------------------------------------------------------ widgets

    [Fact]
    public void TogglesRaiseOnlyRealChangesAndGroupsKeepOneOn()
    {
        // The toggle starts off. Its state shows in two ways here: the value-changed log and the
        // alpha of the check image, 1 for on and 0 for off.
        var a = MakeRect("a", canvas.transform, new Vector2(-300f, 0f), new Vector2(100f, 100f), typeof(Image), typeof(Toggle)).GetComponent<Toggle>()!;
        var check = MakeRect("check", a.transform, Vector2.Zero, new Vector2(50f, 50f), typeof(Image)).GetComponent<Image>()!;
        a.graphic = check;
        var changes = new List<string>();
        a.onValueChanged.AddListener(on => changes.Add("a " + on));

        a.isOn = false; // already off
        Assert.Empty(changes);
        Assert.Equal(0f, check.crossFadeColor.a);
        // Set twice on purpose: the second assignment changes nothing and must not raise the event
        // again.
        a.isOn = true;
        a.isOn = true;
        Assert.Equal(new[] { "a True" }, changes);
        Assert.Equal(1f, check.crossFadeColor.a);
        // Switches it off silently, so the click that follows turns it on and adds the second "a
        // True" with no "a False" between.
        a.SetIsOnWithoutNotify(false);
        Assert.False(a.isOn);
        Click(Centre + new Vector2(-300f, 0f));
        Assert.Equal(new[] { "a True", "a True" }, changes);

        var b = MakeRect("b", canvas.transform, new Vector2(300f, 0f), new Vector2(100f, 100f), typeof(Image), typeof(Toggle)).GetComponent<Toggle>()!;
        b.onValueChanged.AddListener(on => changes.Add("b " + on));
        var group = new GameObject("group").AddComponent<ToggleGroup>();
        // "a" is on when it joins and "b" is off, so the group starts with exactly one toggle on.
        a.group = group;
        b.group = group;
        changes.Clear();
        b.isOn = true;
        // Turning on "b" makes the group switch "a" off, and the listeners hear of "a" first.
        Assert.Equal(new[] { "a False", "b True" }, changes);
        // The one toggle on cannot be clicked off without switch-off allowed.
        changes.Clear();
        Click(Centre + new Vector2(300f, 0f));
        Assert.True(b.isOn);
        Assert.Empty(changes);
        // The same click as before now turns "b" off, which leaves the group with none on.
        group.allowSwitchOff = true;
        Click(Centre + new Vector2(300f, 0f));
        Assert.Equal(new[] { "b False" }, changes);
    }

    /// <summary>
    /// The slider works out its value from the pointer's place along the 400 px track, then scales
    /// it to the range, rounds and clamps it. Press, move and release each update it, and only real
    /// changes are raised.
    /// </summary>
    [Fact]
    public void SliderFollowsPressAndDragWithinItsRange()
    {
        var slider = MakeRect("slider", canvas.transform, Vector2.Zero, new Vector2(400f, 40f), typeof(Image), typeof(Slider)).GetComponent<Slider>()!;
        var fillArea = MakeRect("fill area", slider.transform, Vector2.Zero, Vector2.Zero);
        fillArea.anchorMin = Vector2.Zero;
        fillArea.anchorMax = Vector2.One;
        // With a zero sizeDelta the fill takes its extent from its anchors alone, so the slider
        // can show its value by moving anchorMax.
        var fill = MakeRect("fill", fillArea, Vector2.Zero, Vector2.Zero, typeof(Image));
        slider.fillRect = fill;
        slider.minValue = 0f;
        slider.maxValue = 10f;
        slider.wholeNumbers = true;
        var values = new List<float>();
        slider.onValueChanged.AddListener(values.Add);

        // The track runs from x 760 to 1160.
        events.ProcessPointer(-1, new Vector2(860f, 540f), true, Vector2.Zero);   // a quarter: 2.5 rounds to 2
        events.ProcessPointer(-1, new Vector2(1100f, 540f), true, Vector2.Zero);  // no threshold for sliders: 8.5 -> 8
        events.ProcessPointer(-1, new Vector2(1500f, 540f), false, Vector2.Zero); // past the end
        // 2.5 and 8.5 are both halfway cases and give the even neighbours 2 and 8. The release at
        // x 1500 lies past the track and is clamped to 10.
        Assert.Equal(new[] { 2f, 8f, 10f }, values);
        Assert.Equal(Vector2.One, fill.anchorMax);
        // Setting the value in code rounds as dragging does, 3.6 to 4, and also raises the event.
        // That is the fourth entry counted at the end.
        slider.value = 3.6f;
        Assert.Equal(4f, slider.value);
        Near(0.4f, fill.anchorMax.X, "fill follows the value", 1e-5f);
        // Clamps to the minimum of 0 but adds nothing to the list, so the count stays at four.
        slider.SetValueWithoutNotify(-5f);
        Assert.Equal(0f, slider.value);
        Assert.Equal(4, values.Count);
    }

    [Fact]
    public void ListenersRemovedWhileInvokingStillRunThisTimeAndErrorsDoNotStopTheRest()
    {
        var e = new UIEvent();
        var calls = new List<string>();
        // Declared before it is assigned so that the lambda can name itself: RemoveListener needs
        // the very delegate that was added.
        Action? once = null;
        once = () => { calls.Add("once"); e.RemoveListener(once!); };
        e.AddListener(() => throw new InvalidOperationException("listener fault"));
        e.AddListener(once);
        e.AddListener(() => calls.Add("always"));
        int errors = Debug.errorCount;

        e.Invoke();
        e.Invoke();
        // The first Invoke runs all three listeners although "once" removes itself midway. The
        // second runs the faulty one and "always", so each Invoke logs one error and two listeners
        // remain.
        Assert.Equal(new[] { "once", "always", "always" }, calls);
        Assert.Equal(errors + 2, Debug.errorCount);
        Assert.Equal(2, e.listenerCount);
        e.RemoveAllListeners();
        e.Invoke();
        Assert.Equal(3, calls.Count);

        var typed = new UIEvent<int>();
        int sum = 0;
        typed.AddListener(v => sum += v);
        // Runs the event once before measuring so first-use costs are not counted. Passing 0
        // leaves the sum unchanged.
        typed.Invoke(0);
        Assert.Equal(0, Allocations.Quieter(() =>
        {
            for (int i = 1; i <= 10; i++) typed.Invoke(i);
        }));
        // 1 to 10 add up to 55, so 110 means Quieter ran the action twice. Changing the loop or
        // the helper's number of runs changes this figure.
        Assert.Equal(110, sum);
    }

    // ------------------------------------------------------------------ text

    Text MakeText(string content, float width, int fontSize = 10)
    {
        // The rect is 100 tall, which the vertical alignment check in the wrap test depends on.
        // Callers set Text.measurer first where widths matter.
        var t = MakeRect("label", canvas.transform, Vector2.Zero, new Vector2(width, 100f), typeof(Text)).GetComponent<Text>()!;
        t.fontSize = fontSize;
        t.text = content;
        return t;
    }

    /// <summary>
    /// Rebuilds what one laid-out line shows by joining its segments. Each line owns a run of
    /// segmentCount entries in t.segments from firstSegment on, and each segment is a slice of
    /// textSpan.
    /// </summary>
    static string Line(Text t, int index)
    {
        var line = t.lines[index];
        var chars = t.textSpan;
        var s = "";
        for (int i = line.firstSegment; i < line.firstSegment + line.segmentCount; i++)
        {
            var seg = t.segments[i];
            s += chars.Slice(seg.start, seg.length).ToString();
        }
        return s;
    }

    [Fact]
    public void RichTextSplitsIntoStyledRunsAndShowsBadTagsAsWritten()
    {
        Text.measurer = new FixedAdvanceTextMeasurer(0.5f, 1.2f);
        var t = MakeText("Cost <color=#FF4040>1.5k</color> <b><size=200%>go</size></b><colour=red>", 1000f, 20);

        var runs = t.runs;
        string RunText(int i) => t.textSpan.Slice(t.runs[i].start, t.runs[i].length).ToString();
        Assert.Equal(5, runs.Length);
        Assert.Equal(new[] { "Cost ", "1.5k", " ", "go", "<colour=red>" }, Enumerable.Range(0, 5).Select(RunText));
        Assert.False(runs[0].hasColor);
        Assert.True(runs[1].hasColor);
        // The hex pair 40 is 64 in decimal, hence 64 / 255 for green and blue.
        Assert.Equal(new Color(1f, 64f / 255f, 64f / 255f, 1f), runs[1].color);
        Assert.False(runs[2].hasColor); // the colour closed before the space
        Assert.True(runs[3].bold);
        Assert.Equal(2f, runs[3].sizeScale);
        Assert.False(runs[4].bold);       // an unknown tag is plain text after the closed ones
        Assert.Equal(1f, runs[4].sizeScale);

        // 10 characters at size 20, "go" at 40, the unknown tag's 12 characters at 20 (half the size each).
        Near(10f * 10f + 2f * 20f + 12f * 10f, t.preferredWidth, "preferred width");
        Near(1.2f * 40f, t.preferredHeight, "the tallest run sets the line");
        t.color = Color.gray;
        // A run without its own colour takes the component's colour, while the coloured run keeps
        // its own.
        Assert.Equal(Color.gray, t.ResolveRunColor(t.runs[0]));
        Assert.Equal(t.runs[1].color, t.ResolveRunColor(t.runs[1]));

        // With tags switched off the whole text becomes one run, tags included. The next read of
        // runs already reflects the change.
        t.supportRichText = false;
        Assert.Equal(1, t.runs.Length);
        Assert.Equal(t.textSpan.Length, t.runs[0].length);
    }

    [Fact]
    public void InlineSpritesTakeTheirProportionsAtTheRunSize()
    {
        Text.measurer = new FixedAdvanceTextMeasurer(0.5f, 1.2f);
        var icons = new SpriteAsset("icons");
        // The sprite covers 32 by 16 pixels of the texture, so it is twice as wide as it is high.
        // At font size 20 that makes it 40 wide.
        icons.sprites.Add(Sprite.Create(new Texture2D(64, 32), new Rect(0f, 0f, 32f, 16f), new Vector2(0.5f, 0.5f)));
        var price = MakeText("<color=#FF4040>1.5k <sprite=0>", 1000f, 20);
        // The asset is set after the text, so the runs and sizes read below have to take it into
        // account.
        price.spriteAsset = icons;

        var runs = price.runs;
        Assert.Equal(2, runs.Length);
        Assert.Equal(0, runs[1].spriteIndex);
        // The colour tag is never closed, so it carries on through the sprite's run to the end of
        // the text.
        Assert.True(runs[1].hasColor);
        Assert.Equal("<sprite=0>", price.textSpan.Slice(runs[1].start, runs[1].length).ToString());
        Near(50f + 2f * 20f, price.preferredWidth, "text, space and a sprite twice as wide as the font size");
        var segs = price.segments;
        Assert.Equal(2, segs.Length);
        Assert.Equal("1.5k ", price.textSpan.Slice(segs[0].start, segs[0].length).ToString());
        Near(50f, segs[1].x, "sprite after the space");
        Near(40f, segs[1].width, "sprite width");

        // A half-size sprite sits on the line's bottom; a missing one is reported once and takes no room.
        var free = MakeText("<size=50%><sprite=0></size> Free", 1000f, 20);
        free.spriteAsset = icons;
        // At half size the sprite is 10 high and 20 wide. The space adds 10 and the four letters
        // 40, giving 70.
        Near(20f + 10f + 40f, free.preferredWidth, "small sprite, space and word");
        var first = free.segments[0];
        Near(20f, first.width, "half-size sprite");
        // The line is 1.2 * 20 = 24 tall and the half-size run 1.2 * 10 = 12, so the sprite starts
        // 12 down from the top.
        Near(24f - 12f, first.y, "bottom-aligned in a 24-unit line");
        int warnings = Debug.warningCount;
        free.text = "<sprite=5> Free <sprite=7>";
        Near(60f, free.preferredWidth, "missing sprites are empty: \" Free \" only");
        free.text = "<sprite=5> Gone";
        // Reading runs makes the text be parsed, so a warning for the new content would be raised
        // before the count is compared. Sprites 5 and 7 and the second text together add just one.
        _ = free.runs;
        Assert.Equal(warnings + 1, Debug.warningCount);
    }

    [Fact]
    public void WordWrapBreaksAtSpacesAndInsideOverlongWords()
    {
        Text.measurer = new FixedAdvanceTextMeasurer(0.5f, 1.2f); // 5 units a character at size 10, lines 12
        // 42 units hold eight characters of 5. "one two" takes 35 and adding " three" would take
        // 65, so it wraps there. The twelve-letter word has no space to break at and is cut after
        // eight.
        var t = MakeText("one two three\nabcdefghijkl", 42f);

        Assert.Equal(new[] { "one two", "three", "abcdefgh", "ijkl" }, Enumerable.Range(0, t.lines.Length).Select(i => Line(t, i)));
        Near(35f, t.lines[0].width, "no trailing space");
        Near(0f, t.segments[t.lines[1].firstSegment].x, "no leading space after the wrap");
        Near(48f, t.preferredHeight, "four lines");
        Near(65f, t.preferredWidth, "widest line without wrapping");

        t.alignment = TextAnchor.LowerRight;
        Near(42f - 35f, t.lines[0].x, "right-aligned");
        Near(100f - 48f, t.lines[0].y, "bottom-aligned block (rect 100 tall, y down)");

        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        // Without wrapping only the newline breaks the text, so two lines are left.
        Assert.Equal(2, t.lines.Length);
        Near(65f, t.lines[0].width, "one long line");

        // Changing digits in a char buffer re-lays the text without allocating.
        t.alignment = TextAnchor.UpperLeft;
        var buffer = "Score 0000".ToCharArray();
        // Lays the text out once before measuring, so buffers that grow on first use are already
        // in place.
        t.SetText(buffer, buffer.Length);
        _ = t.lines;
        Assert.Equal(0, Allocations.Quieter(() =>
        {
            for (int i = 0; i < 20; i++)
            {
                buffer[9] = (char)('0' + i % 10);
                t.SetText(buffer, buffer.Length);
                // Layout is worked out when results are read, so reading lines and preferredWidth
                // is what makes each pass do the full work.
                _ = t.lines;
                _ = t.preferredWidth;
            }
        }));
        // Index 9 is the last digit of "Score 0000", and the loop ends with i = 19, which leaves a
        // 9 there.
        Assert.Equal("Score 0009", Line(t, 0));
    }

    // ------------------------------------------------------------------ layout and scrolling

    [Fact]
    public void HorizontalLayoutPlacesChildrenWithPaddingAndSpacingAndFollowsChanges()
    {
        var panel = MakeRect("row", canvas.transform, Vector2.Zero, new Vector2(400f, 100f), typeof(HorizontalLayoutGroup));
        var row = panel.GetComponent<HorizontalLayoutGroup>()!;
        row.padding = new RectOffset(10, 20, 5, 5);
        row.spacing = 15f;
        // With control and expansion off the group only positions children and leaves their sizes
        // alone, so the widths set below are the ones that count.
        row.childControlWidth = row.childControlHeight = false;
        row.childForceExpandWidth = row.childForceExpandHeight = false;
        var children = new List<RectTransform>();
        foreach (var w in new[] { 50f, 60f, 70f })
            children.Add(MakeRect("child" + w, panel, new Vector2(123f, 45f), new Vector2(w, 30f), typeof(Image)));
        game.Step();

        // The row's top-left is at (760, 490) on screen (top-left origin).
        float[] ExpectX(params float[] xs) => xs.Select(x => 760f + x).ToArray();
        // Each child starts after the one before it plus the spacing: 10 is the left padding, 10 +
        // 50 + 15 = 75, and 75 + 60 + 15 = 150.
        Assert.Equal(ExpectX(10f, 75f, 150f), children.Select(c => c.GetScreenRect().x).ToArray());
        Assert.All(children, c => Near(495f, c.GetScreenRect().y, c.name + " top"));
        Assert.All(children, c => Near(30f, c.rect.height, c.name + " keeps its height"));

        // Added, hidden and resized children are picked up before the next draw.
        var fourth = MakeRect("child40", panel, Vector2.Zero, new Vector2(40f, 30f));
        // The hidden child takes neither width nor spacing. The third then starts at 10 + 80 + 15
        // = 105 and the new one at 105 + 70 + 15 = 190.
        children[1].gameObject.SetActive(false);
        children[0].sizeDelta = new Vector2(80f, 30f);
        game.Step();
        Near(760f + 105f, children[2].GetScreenRect().x, "third after the wider first");
        Near(760f + 190f, fourth.GetScreenRect().x, "new child at the end");

        // Controlling widths: preferred widths plus an equal share of the spare room each.
        children[1].gameObject.SetActive(true);
        // Destroyed at once, so only three children take part in the next layout.
        Object.DestroyImmediate(fourth.gameObject);
        row.childControlWidth = true;
        row.childForceExpandWidth = true;
        float[] preferred = { 50f, 60f, 70f };
        // The group now sets the widths, so the first child's own size of 80 no longer matters and
        // its preferred 50 is used.
        for (int i = 0; i < 3; i++) children[i].gameObject.AddComponent<LayoutElement>().preferredWidth = preferred[i];
        game.Step();
        // 400 less 30 of padding, two gaps of 15 and 180 of preferred widths leaves 160, or about
        // 53.3 for each child.
        float share = (400f - 30f - 30f - 180f) / 3f;
        Near(50f + share, children[0].rect.width, "first width");
        Near(760f + 10f + 50f + share + 15f, children[1].GetScreenRect().x, "second x");
        Near(760f + 400f - 20f, children[2].GetScreenRect().xMax, "last ends at the right padding");
    }

    /// <summary>
    /// The two components work in turn: the grid places the cells and reports the height it needs,
    /// and the fitter gives the rect that height in place of the initial 10.
    /// </summary>
    [Fact]
    public void ContentSizeFitterAndGridSizeContentToTheirChildren()
    {
        var content = MakeRect("grid", canvas.transform, Vector2.Zero, new Vector2(300f, 10f), typeof(GridLayoutGroup), typeof(ContentSizeFitter));
        var grid = content.GetComponent<GridLayoutGroup>()!;
        grid.cellSize = new Vector2(100f, 80f);
        grid.spacing = new Vector2(10f, 6f);
        grid.padding = new RectOffset(4, 4, 8, 2);
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.constraintCount = 2;
        content.GetComponent<ContentSizeFitter>()!.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var cells = new List<RectTransform>();
        // The cells are made 1 by 1 so that a later width of 100 can only have come from the grid.
        for (int i = 0; i < 5; i++) cells.Add(MakeRect("cell" + i, content, Vector2.Zero, Vector2.One));
        game.Step();

        Near(8f + 3f * 80f + 2f * 6f + 2f, content.rect.height, "three rows of five in two columns");
        var top = content.GetScreenRect();
        // Cells fill row by row, so index 3 is the second column of the second row: one cell and
        // one gap on from the padding, 100 + 10 across and 80 + 6 down.
        Near(top.x + 4f + 110f, cells[3].GetScreenRect().x, "second column");
        Near(top.y + 8f + 86f, cells[3].GetScreenRect().y, "second row");
        Near(100f, cells[4].rect.width, "cell size");
    }

    [Fact]
    public void ScrollRectClampsAtItsEdgesAndGlidesToAStop()
    {
        var view = MakeRect("view", canvas.transform, Vector2.Zero, new Vector2(200f, 200f), typeof(Image), typeof(RectMask2D), typeof(ScrollRect));
        var content = MakeRect("content", view, Vector2.Zero, new Vector2(0f, 2000f));
        // Anchors and pivot lie on the view's top edge, so anchoredPosition.Y is how far the
        // content has scrolled: 0 shows the top and 2000 - 200 = 1800 the bottom.
        content.anchorMin = new Vector2(0f, 1f);
        content.anchorMax = Vector2.One;
        content.pivot = new Vector2(0.5f, 1f);
        content.anchoredPosition = Vector2.Zero;
        var scroll = view.GetComponent<ScrollRect>()!;
        scroll.content = content;
        scroll.horizontal = false;
        scroll.movementType = ScrollRect.MovementType.Clamped;
        scroll.scrollSensitivity = 50f;
        var changes = 0;
        scroll.onValueChanged.AddListener(_ => changes++);
        game.Step();
        Near(1f, scroll.verticalNormalizedPosition, "starts at the top");

        // Dragging down at the top edge does not move it.
        events.ProcessPointer(-1, Centre, true, Vector2.Zero);
        // Pointer y grows upwards, so -60 drags down, which would pull the content below the top
        // edge if it were not clamped.
        events.ProcessPointer(-1, Centre + new Vector2(0f, -60f), true, Vector2.Zero);
        game.Step();
        events.ProcessPointer(-1, Centre + new Vector2(0f, -60f), false, Vector2.Zero);
        Assert.Equal(0f, content.anchoredPosition.Y);

        // A quick upward flick glides on, slowing every frame, and stops before the end.
        float y = Centre.Y;
        events.ProcessPointer(-1, new Vector2(960f, y), true, Vector2.Zero);
        game.Step();
        for (int i = 0; i < 4; i++)
        {
            y += 20f;
            events.ProcessPointer(-1, new Vector2(960f, y), true, Vector2.Zero);
            // A frame after each move gives the flick a duration, so the scroll has a speed to
            // keep when the pointer is let go.
            game.Step();
        }
        events.ProcessPointer(-1, new Vector2(960f, y), false, Vector2.Zero);
        float releasedAt = content.anchoredPosition.Y;
        float lastSpeed = scroll.velocity.Y;
        Assert.True(lastSpeed > 100f, $"flick speed {lastSpeed}");
        float lastY = releasedAt;
        int frames = 0;
        // The limit of 600 frames keeps a scroll that never rests from hanging the test; running
        // into it fails the check after the loop.
        while (scroll.velocity.Y > 0f && frames++ < 600)
        {
            game.Step();
            // On the frame where it stops the content need not have moved, so the strict checks
            // below apply only while it is still gliding.
            if (scroll.velocity.Y <= 0f) break;
            Assert.True(scroll.velocity.Y < lastSpeed, "slows down");
            Assert.True(content.anchoredPosition.Y > lastY, "keeps moving");
            lastSpeed = scroll.velocity.Y;
            lastY = content.anchoredPosition.Y;
        }
        Assert.True(frames < 600, "comes to rest");
        // It has to glide at least 50 units beyond the release point without passing the bottom at
        // 1800.
        Assert.InRange(content.anchoredPosition.Y, releasedAt + 50f, 1800f);

        // The wheel rolled toward the user scrolls down; at the bottom the content stays clamped.
        float before = content.anchoredPosition.Y;
        events.ProcessPointer(-1, Centre, false, new Vector2(0f, -1f));
        // One wheel step moves the content by scrollSensitivity, 50, within the call itself. A
        // hundred steps would be 5000, so the next call must stop at 1800.
        Near(before + 50f, content.anchoredPosition.Y, "one wheel step");
        events.ProcessPointer(-1, Centre, false, new Vector2(0f, -100f));
        Near(1800f, content.anchoredPosition.Y, "clamped at the bottom");
        game.Step();
        Near(0f, scroll.verticalNormalizedPosition, "at the bottom");
        Assert.True(changes > 0);
    }

    // ------------------------------------------------------------------ rect utility and re-parenting

    [Fact]
    public void ScreenPointsConvertIntoRectsWithoutACamera()
    {
        // On a 1280x720 screen the canvas scale is 2/3, so a conversion that forgot the scale
        // would give wrong numbers here.
        Screen.SetSize(1280, 720);
        var container = MakeRect("container", canvas.transform, Vector2.Zero, Vector2.Zero);
        container.anchorMin = Vector2.Zero;
        container.anchorMax = Vector2.One;
        game.Step();
        float s = 1280f / 1920f;

        // The container fills the canvas and its local origin is its centre, so the screen's
        // top-right corner is half the 1920x1080 reference size away.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(container, new Vector2(1280f, 720f), null, out var corner));
        Near(960f, corner.X, "top-right x in reference units");
        Near(540f, corner.Y, "top-right y in reference units");
        // 100 units are 100 * s pixels, so the offset from the screen's centre (640, 360) must
        // come back as 100 and -50.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(container, new Vector2(640f + 100f * s, 360f - 50f * s), null, out var p));
        Near(100f, p.X, "x");
        Near(-50f, p.Y, "y");

        // The box is centred 200 px right of the screen's centre and reaches about 33 px to each
        // side, so the screen's centre lies outside it.
        var box = MakeRect("box", container, new Vector2(300f, 0f), new Vector2(100f, 100f));
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(box, new Vector2(640f + 300f * s, 360f), null));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(box, new Vector2(640f, 360f), null));
        // With no camera the world x and y are the screen point and z is dropped.
        Assert.Equal(new Vector2(12f, 34f), RectTransformUtility.WorldToScreenPoint(null, new Vector3(12f, 34f, 99f)));
    }

    /// <summary>
    /// The element's anchors stretch with its parent, and the values and the 2/3 scale are uneven,
    /// so any rounding in the round trip would show. The checks after the return use exact equality
    /// for that reason.
    /// </summary>
    [Fact]
    public void MovingAnElementOntoAnotherCanvasAndBackRestoresItExactly()
    {
        Screen.SetSize(1280, 720);
        var home = MakeRect("home", canvas.transform, new Vector2(-123.4f, 56.7f), new Vector2(333.3f, 222.2f));
        var element = MakeRect("element", home, Vector2.Zero, Vector2.Zero, typeof(Image));
        element.anchorMin = new Vector2(0.2f, 0.3f);
        element.anchorMax = new Vector2(0.7f, 0.9f);
        element.pivot = new Vector2(0.3f, 0.8f);
        element.offsetMin = new Vector2(7.1f, -3.3f);
        element.offsetMax = new Vector2(-11.7f, 5.9f);
        // A second child makes the sibling index matter: the element was first, so it has to be
        // put back in front of this one.
        MakeRect("sibling", home, Vector2.Zero, new Vector2(10f, 10f));
        var focus = MakeCanvas("focus", 10);
        var holder = MakeRect("holder", focus.transform, new Vector2(31f, -17f), new Vector2(50f, 50f));
        game.Step();

        var anchorMin = element.anchorMin; var anchorMax = element.anchorMax;
        var size = element.sizeDelta; var anchored = element.anchoredPosition;
        var screen = element.GetScreenRect();
        // The local pose and sibling index are saved because the steps below write them back. The
        // anchors, size and anchored position are saved only for comparison.
        var local = element.localPosition; var rotation = element.localRotation; var scale = element.localScale;
        int sibling = element.GetSiblingIndex();

        // Lifted onto the focus canvas with its world placement, drawn there for a frame, then put back.
        element.SetParent(holder, true);
        element.SetAsLastSibling();
        game.Step();
        var lifted = element.GetScreenRect();
        Near(screen.x, lifted.x, "same place on screen", 1e-3f);
        Near(screen.width, lifted.width, "same size on screen", 1e-3f);

        // The parent is restored first, since the sibling index and local pose only have meaning
        // relative to it.
        element.SetParent(home, true);
        element.SetSiblingIndex(sibling);
        element.localPosition = local;
        element.localRotation = rotation;
        element.localScale = scale;
        game.Step();
        Assert.Equal(anchorMin, element.anchorMin);
        Assert.Equal(anchorMax, element.anchorMax);
        Assert.Equal(size, element.sizeDelta);
        Assert.Equal(anchored, element.anchoredPosition);
        Assert.Equal(screen, element.GetScreenRect());
        Assert.Equal(sibling, element.GetSiblingIndex());

        // Keeping world placement both ways needs no restore of the pose; keeping local values both ways neither.
        element.SetParent(holder, true);
        game.Step();
        _ = element.GetScreenRect(); // drawn there
        element.SetParent(home, true);
        Assert.Equal(anchored, element.anchoredPosition);
        // Passing false both ways carries the local values along unchanged. The element may look
        // different under the holder, but back home its position and size are the same as before.
        element.SetParent(holder, false);
        game.Step();
        element.SetParent(home, false);
        Assert.Equal(anchored, element.anchoredPosition);
        Assert.Equal(size, element.sizeDelta);
    }
}
