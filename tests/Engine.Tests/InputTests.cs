/*
 * Tests the input stack from scripted devices up to actions, legacy queries, virtual axes and the
 * on-screen joystick. The constructor and field initialisers give each test case its own headless
 * game, an input backend and a 1280 by 720 screen, and Dispose ends the game and restores the
 * size. A test usually scripts input on the backend, calls game.Step() to deliver it as one frame,
 * then asserts; joystick pointer calls and VirtualInput setters take effect without a step.
 * TestControls supplies a small action map, and Record turns an action's callbacks into a list
 * that can be compared.
 */
using System.Collections;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Engine.UI;
using TestSupport;
using LegacyInput = Engine.Input.Input;

namespace Engine.Tests;

/// <summary>A wrapper in the style of a generated action class, over a small test map.</summary>
sealed class TestControls : IDisposable, IEnumerable<InputAction>
{
    /// <summary>
    /// Bindings refer to actions by name, and the constructor looks the map and actions up by the
    /// same strings, so a rename has to be made in each place. Jump has three bindings, one of them
    /// on the gamepad; Fire has a key and a mouse button.
    /// </summary>
    public const string Json = """
    {
      "name": "TestControls",
      "maps": [
        {
          "name": "Gameplay",
          "id": "5c1f0f7e-0001",
          "actions": [
            { "name": "Jump", "type": "Button", "id": "a-jump", "expectedControlType": "Button", "processors": "", "interactions": "", "initialStateCheck": false },
            { "name": "Fire", "type": "Button", "id": "a-fire", "expectedControlType": "Button", "processors": "", "interactions": "", "initialStateCheck": false },
            { "name": "Crouch", "type": "Button", "id": "a-crouch", "expectedControlType": "Button", "processors": "", "interactions": "", "initialStateCheck": false }
          ],
          "bindings": [
            { "name": "", "id": "b1", "path": "<Keyboard>/space", "interactions": "", "processors": "", "groups": "", "action": "Jump", "isComposite": false, "isPartOfComposite": false },
            { "name": "", "id": "b2", "path": "<Keyboard>/j", "interactions": "", "processors": "", "groups": "", "action": "Jump", "isComposite": false, "isPartOfComposite": false },
            { "name": "", "id": "b3", "path": "<Gamepad>/buttonSouth", "interactions": "", "processors": "", "groups": "", "action": "Jump", "isComposite": false, "isPartOfComposite": false },
            { "name": "", "id": "b4", "path": "<Keyboard>/x", "interactions": "", "processors": "", "groups": "", "action": "Fire", "isComposite": false, "isPartOfComposite": false },
            { "name": "", "id": "b5", "path": "<Mouse>/leftButton", "interactions": "", "processors": "", "groups": "", "action": "Fire", "isComposite": false, "isPartOfComposite": false },
            { "name": "", "id": "b6", "path": "<Keyboard>/ctrl", "interactions": "", "processors": "", "groups": "", "action": "Crouch", "isComposite": false, "isPartOfComposite": false }
          ]
        }
      ],
      "controlSchemes": []
    }
    """;

    readonly InputActionMap m_Gameplay;
    readonly InputAction m_Gameplay_Jump, m_Gameplay_Fire, m_Gameplay_Crouch;

    public TestControls()
    {
        // FromJson logs bad input and keeps what it can read, so a mistake in the text does not
        // stop here. The lookups below use throwIfNotFound to fail at once instead of leaving a
        // null in a field.
        asset = InputActionAsset.FromJson(Json);
        m_Gameplay = asset.FindActionMap("Gameplay", throwIfNotFound: true)!;
        m_Gameplay_Jump = m_Gameplay.FindAction("Jump", throwIfNotFound: true)!;
        m_Gameplay_Fire = m_Gameplay.FindAction("Fire", throwIfNotFound: true)!;
        m_Gameplay_Crouch = m_Gameplay.FindAction("Crouch", throwIfNotFound: true)!;
    }

    public InputActionAsset asset { get; }
    /// <summary>
    /// Each read builds a new struct, but it holds only a reference to this wrapper. Enabling the
    /// map through one copy is therefore seen through the next.
    /// </summary>
    public GameplayActions Gameplay => new(this);

    /// <summary>
    /// Destroy is deferred to the end of the frame, so the actions are gone only after the next
    /// game.Step(). A test that checks the destroyed state has to step first.
    /// </summary>
    public void Dispose() => Object.Destroy(asset);

    /// <summary>
    /// The cast selects the asset's typed enumerator. It yields the actions, not the maps, which is
    /// why Count() on this wrapper gives 3.
    /// </summary>
    public IEnumerator<InputAction> GetEnumerator() => ((IEnumerable<InputAction>)asset).GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public readonly struct GameplayActions
    {
        readonly TestControls wrapper;
        public GameplayActions(TestControls wrapper) => this.wrapper = wrapper;
        public InputAction Jump => wrapper.m_Gameplay_Jump;
        public InputAction Fire => wrapper.m_Gameplay_Fire;
        public InputAction Crouch => wrapper.m_Gameplay_Crouch;
        public InputActionMap Get() => wrapper.m_Gameplay;
        public void Enable() => Get().Enable();
        public void Disable() => Get().Disable();
        public bool enabled => Get().enabled;
    }
}

public class InputTests : IDisposable
{
    /// <summary>
    /// The fixed frame of 1/60 s is part of the expected numbers: touch deltaTime and the look
    /// speeds below are worked out from it.
    /// </summary>
    readonly HeadlessGame game = new(delta: 1f / 60f);
    readonly HeadlessInputBackend input;
    /// <summary>
    /// Field initialisers run before the constructor body, so these hold the size from before
    /// SetSize changes it.
    /// </summary>
    readonly int savedWidth = Screen.width, savedHeight = Screen.height;

    public InputTests()
    {
        // The backend goes in after the game has been created, because a new HeadlessGame starts
        // with InputSystem.backend set to null. Swapping the order would lose the backend.
        input = HeadlessInputBackend.Install();
        Screen.SetSize(1280, 720);
    }

    public void Dispose()
    {
        game.Dispose();
        // The screen size is static and would otherwise carry over into whichever test runs next.
        Screen.SetSize(savedWidth, savedHeight);
    }

    /// <summary>Records every callback of an action as "phase:value".</summary>
    static List<string> Record(InputAction action)
    {
        // The returned list is live: the handlers go on appending to it after this method returns,
        // so a test can compare it again after each step. One plain press and release gives
        // started:True, performed:True, canceled:False.
        var log = new List<string>();
        action.started += ctx => log.Add("started:" + ctx.ReadValueAsButton());
        action.performed += ctx => log.Add("performed:" + ctx.ReadValueAsButton());
        action.canceled += ctx => log.Add("canceled:" + ctx.ReadValueAsButton());
        return log;
    }

    /// <summary>
    /// The comparison is strict, so a difference equal to the tolerance fails, and so does NaN, for
    /// which the comparison is false.
    /// </summary>
    static void Near(float expected, float actual, string what, float tolerance = 1e-3f)
        => Assert.True(MathF.Abs(expected - actual) < tolerance, $"{what}: expected {expected}, got {actual}");

    // ---------------------------------------------------------------- actions

    [Fact]
    public void ActionWithTwoKeysStartsOnceAndCancelsOnTheLastRelease()
    {
        using var controls = new TestControls();
        controls.Gameplay.Enable();
        var jump = controls.Gameplay.Jump;
        var log = Record(jump);

        input.Press(Key.Space);
        game.Step();
        Assert.Equal(new[] { "started:True", "performed:True" }, log);
        Assert.True(jump.triggered);
        Assert.True(jump.WasPressedThisFrame());
        Assert.Equal(InputActionPhase.Performed, jump.phase);

        // Space already holds the action, so a second bound key going down adds no callback and no
        // new triggered frame. The log stays at two entries.
        input.Press(Key.J);
        game.Step();
        Assert.Equal(2, log.Count);
        Assert.False(jump.triggered); // performed only in the press frame

        // J is still down, so the action stays pressed. Cancelling waits until no bound control is
        // held, which happens when J goes up below.
        input.Release(Key.Space);
        game.Step();
        Assert.Equal(2, log.Count);
        Assert.True(jump.IsPressed());

        input.Release(Key.J);
        game.Step();
        Assert.Equal(new[] { "started:True", "performed:True", "canceled:False" }, log);
        Assert.True(jump.WasReleasedThisFrame());
        Assert.Equal(InputActionPhase.Waiting, jump.phase);

        // An idle frame after the release shows that canceled is raised once and not repeated
        // while the action waits.
        game.Step();
        Assert.Equal(3, log.Count);
    }

    [Fact]
    public void AttackThroughTheMouseButtonGivesStartedThenCanceled()
    {
        using var controls = new TestControls();
        controls.Gameplay.Enable();
        var attack = new List<bool>();
        controls.Gameplay.Fire.started += ctx => attack.Add(true);
        controls.Gameplay.Fire.canceled += ctx => attack.Add(false);

        input.Press(MouseButton.Left);
        game.Step();
        input.Release(MouseButton.Left);
        game.Step();
        Assert.Equal(new[] { true, false }, attack);

        // The key binding drives the same action.
        input.Press(Key.X);
        // Three frames of holding add a single true, since started fires on the press and not for
        // each held frame.
        game.Step(3);
        input.Release(Key.X);
        game.Step();
        Assert.Equal(new[] { true, false, true, false }, attack);
    }

    [Fact]
    public void DisabledMapRaisesNothingAndEnablingNeedsAFreshPress()
    {
        using var controls = new TestControls();
        var log = Record(controls.Gameplay.Jump);

        input.Press(Key.Space);
        game.Step();
        input.Release(Key.Space);
        game.Step();
        Assert.Empty(log);
        Assert.False(controls.Gameplay.enabled);

        // A key already held when the map is enabled does not start the action.
        input.Press(Key.Space);
        game.Step();
        controls.Gameplay.Enable();
        // Two steps give the held key a second frame in which it could wrongly start the action.
        // It must go up and down again before it counts.
        game.Step(2);
        Assert.Empty(log);
        input.Release(Key.Space);
        game.Step();
        input.Press(Key.Space);
        game.Step();
        Assert.Equal(new[] { "started:True", "performed:True" }, log);

        // Disabling a held action cancels it; nothing follows until it is enabled again.
        controls.Gameplay.Disable();
        // No step comes between Disable and this check, so canceled is raised inside the Disable
        // call itself. It is the third entry, and the count of 3 below shows that the later press
        // added nothing.
        Assert.Equal("canceled:False", log[^1]);
        input.Release(Key.Space);
        game.Step();
        input.Press(Key.Space);
        game.Step();
        Assert.Equal(3, log.Count);
    }

    /// <summary>
    /// Each row pairs a binding path with a key that must trigger it. The ctrl path appears twice
    /// because either Ctrl key satisfies it, and the digit paths 1 and 2 correspond to Key.Digit1
    /// and Key.Digit2.
    /// </summary>
    [Theory]
    [InlineData("<Keyboard>/ctrl", Key.LeftCtrl)]
    [InlineData("<Keyboard>/ctrl", Key.RightCtrl)]
    [InlineData("<Keyboard>/1", Key.Digit1)]
    [InlineData("<Keyboard>/2", Key.Digit2)]
    [InlineData("<Keyboard>/q", Key.Q)]
    [InlineData("<Keyboard>/space", Key.Space)]
    [InlineData("<Keyboard>/F5", Key.F5)]
    [InlineData("<Keyboard>/upArrow", Key.UpArrow)]
    public void KeyboardPathsReachTheirKeys(string path, Key key)
    {
        var asset = InputActionAsset.FromJson(OneAction(path));
        var action = asset.FindAction("Map/Act", throwIfNotFound: true)!;
        action.Enable();
        // A path that cannot be resolved is logged and its binding dropped, not thrown, so a zero
        // error count is what shows that the path was understood.
        Assert.Equal(0, Debug.errorCount);

        // Q serves as the wrong key except in the row that tests Q itself, where W takes its
        // place. It is not released, so the right key must also work while another is down.
        input.Press(key == Key.Q ? Key.W : Key.Q); // a different key does nothing
        game.Step();
        Assert.False(action.IsPressed());
        input.Press(key);
        game.Step();
        Assert.True(action.triggered);
    }

    [Fact]
    public void GamepadBindingWorksOnlyWhileOneIsConnected()
    {
        using var controls = new TestControls();
        controls.Gameplay.Enable();
        Assert.Null(Gamepad.current);

        // The button goes down while no gamepad is connected and is not pressed again. Once the
        // gamepad connects, the next step sees it held and triggers Jump, unlike a key that was
        // held when its map was enabled.
        input.Press(GamepadButton.South);
        game.Step();
        Assert.False(controls.Gameplay.Jump.IsPressed());

        input.gamepadConnected = true;
        // The stick is clamped on each axis separately: y goes from -2 to -1 while x stays 0.5.
        // Clamping to the unit circle would have changed x too, as (0.5, -1) is longer than 1.
        input.leftStick = new Vector2(0.5f, -2f);
        game.Step();
        Assert.NotNull(Gamepad.current);
        Assert.True(Gamepad.current!.buttonSouth.isPressed);
        Assert.Equal(new Vector2(0.5f, -1f), Gamepad.current.leftStick);
        Assert.True(controls.Gameplay.Jump.triggered);

        // The script never releases the South button, so losing the device alone has to release
        // the action.
        input.gamepadConnected = false;
        game.Step();
        Assert.Null(Gamepad.current);
        Assert.False(controls.Gameplay.Jump.IsPressed());
    }

    [Fact]
    public void BadDescriptionsAreLoggedAndWhatCanBeReadIsKept()
    {
        var broken = InputActionAsset.FromJson("{ \"maps\": [ ");
        Assert.Empty(broken.actionMaps);
        Assert.Equal(1, Debug.errorCount);

        // Two of the three bindings are bad, one with an unknown key and one with an unknown
        // action. Each logs one error, taking the count from 1 to 3, and only the last binding is
        // kept.
        var partial = InputActionAsset.FromJson("""
        { "maps": [ { "name": "M", "actions": [ { "name": "A", "type": "Button" } ],
          "bindings": [ { "path": "<Keyboard>/nosuchkey", "action": "A" },
                        { "path": "<Keyboard>/e", "action": "Missing" },
                        { "path": "<Keyboard>/e", "action": "A" } ] } ] }
        """);
        Assert.Equal(3, Debug.errorCount);
        var action = partial.FindAction("A")!;
        Assert.Single(action.bindings);
        Assert.Null(partial.FindAction("M/Missing"));
        // The flag chooses how a miss is reported: without it a lookup returns null, as on the
        // line above, and with it the call throws.
        Assert.Throws<ArgumentException>(() => partial.FindActionMap("Nope", throwIfNotFound: true));

        action.Enable();
        input.Press(Key.E);
        game.Step();
        Assert.True(action.triggered);
    }

    [Fact]
    public void DestroyedAssetFallsSilent()
    {
        // There is no using here because the test disposes the wrapper itself, halfway through.
        var controls = new TestControls();
        controls.Gameplay.Enable();
        var log = Record(controls.Gameplay.Jump);
        Assert.Equal(3, controls.Count());
        controls.Dispose();
        game.Step(); // destroyed at the end of this frame

        input.Press(Key.Space);
        game.Step();
        Assert.Empty(log);
        // The wrapper still holds its references to the map and actions after the asset is
        // destroyed, so they can be read, but they report themselves as disabled.
        Assert.False(controls.Gameplay.Jump.enabled);
    }

    [Fact]
    public void RaisingCallbacksDoesNotAllocate()
    {
        using var controls = new TestControls();
        controls.Gameplay.Enable();
        int count = 0;
        controls.Gameplay.Jump.started += ctx => count++;
        controls.Gameplay.Jump.canceled += ctx => count++;
        void Cycle()
        {
            input.Press(Key.Space);
            game.Step();
            input.Release(Key.Space);
            game.Step();
        }
        // These warm-up cycles let one-time costs, such as JIT compilation and first-use buffers,
        // happen before anything is measured.
        for (int i = 0; i < 5; i++) Cycle();
        long allocated = Allocations.Quieter(() =>
        {
            for (int i = 0; i < 25; i++) Cycle();
        });
        // Each cycle raises two counted callbacks, started and canceled. The 5 warm-up cycles give
        // 10, and the other 100 come from the 25 cycles being run twice by Allocations.Quieter.
        Assert.Equal(110, count);
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// With two dollar signs, single braces are plain JSON text and only the doubled ones insert
    /// the path. The path goes in unescaped, so it must not contain quotes or backslashes.
    /// </summary>
    static string OneAction(string path) => $$"""
        { "maps": [ { "name": "Map", "actions": [ { "name": "Act", "type": "Button" } ],
          "bindings": [ { "path": "{{path}}", "action": "Act" } ] } ] }
        """;

    // ---------------------------------------------------------------- devices

    [Fact]
    public void DevicesReportEdgesForOneFrame()
    {
        // This first frame sets a known start position. The delta after the next move is then (130
        // - 100, 40 - 50) = (30, -10).
        input.MoveMouse(100, 50);
        game.Step();
        input.MoveMouse(130, 40);
        input.Press(MouseButton.Right);
        input.Press(Key.Escape);
        input.Scroll(new Vector2(0f, 2f));
        game.Step();

        var mouse = Mouse.current;
        Assert.Equal(new Vector2(130, 40), mouse.position);
        Assert.Equal(new Vector2(30, -10), mouse.delta);
        Assert.Equal(new Vector2(0f, 2f), mouse.scroll);
        Assert.True(mouse.rightButton.wasPressedThisFrame);
        Assert.True(LegacyInput.GetMouseButtonDown(1));
        Assert.True(LegacyInput.GetKeyDown(Key.Escape));
        Assert.True(Keyboard.current.escapeKey.isPressed);
        Assert.Equal(new Vector3(130, 40, 0), LegacyInput.mousePosition);

        // Nothing is scripted for this frame, so the delta, the scroll and the press edges fall
        // back to zero or false, while the held button and key still read as down.
        game.Step();
        Assert.Equal(Vector2.Zero, mouse.delta);
        Assert.Equal(Vector2.Zero, mouse.scroll);
        Assert.False(mouse.rightButton.wasPressedThisFrame);
        Assert.True(LegacyInput.GetMouseButton(1));
        Assert.False(LegacyInput.GetKeyDown(Key.Escape));
        Assert.True(LegacyInput.GetKey(Key.Escape));

        input.ReleaseAll();
        game.Step();
        Assert.True(LegacyInput.GetKeyUp(Key.Escape));
        Assert.True(LegacyInput.GetMouseButtonUp(1));
        Assert.False(LegacyInput.GetMouseButton(5));
    }

    [Fact]
    public void A_press_and_release_inside_one_frame_is_one_click()
    {
        using var controls = new TestControls();
        controls.Gameplay.Enable();
        var attack = new List<bool>();
        controls.Gameplay.Fire.started += ctx => attack.Add(true);
        controls.Gameplay.Fire.canceled += ctx => attack.Add(false);
        var left = Mouse.current.leftButton;
        game.Step();

        // Let go before the frame saw it: down for this frame, up the next, and nothing after.
        input.Click(MouseButton.Left);
        game.Step();
        Assert.True(left.wasPressedThisFrame);
        Assert.True(LegacyInput.GetMouseButtonDown(0));
        // The release was held back for one frame so that the press could be seen. No further
        // input is scripted, yet this step delivers the up edge.
        game.Step();
        Assert.True(left.wasReleasedThisFrame);
        game.Step(3);
        Assert.False(left.isPressed);
        Assert.Equal(new[] { true, false }, attack);

        // Held down, let go and pressed again between two frames: up for a frame, then held again.
        input.Press(MouseButton.Left);
        game.Step();
        input.Click(MouseButton.Left);
        game.Step();
        Assert.True(left.wasReleasedThisFrame);
        game.Step();
        Assert.True(left.wasPressedThisFrame);
        input.Release(MouseButton.Left);
        game.Step();
        // The click gives true, false; the long press gives true; the click while held gives
        // false, true; and the final release gives the last false, six entries in all.
        Assert.Equal(new[] { true, false, true, false, true, false }, attack);
    }

    [Fact]
    public void ScriptedFingersBecomeTouchesWithPhases()
    {
        input.TouchDown(3, new Vector2(100, 100));
        game.Step();
        Assert.Equal(1, LegacyInput.touchCount);
        Assert.Equal(TouchPhase.Began, LegacyInput.GetTouch(0).phase);
        Assert.Equal(3, LegacyInput.GetTouch(0).fingerId);

        input.MoveTouch(3, new Vector2(110, 95));
        input.TouchDown(4, new Vector2(700, 300));
        game.Step();
        // GetTouch takes a position in the list, not a finger id. Finger 3 stays at index 0 when
        // finger 4 joins at index 1.
        var moved = LegacyInput.GetTouch(0);
        Assert.Equal(TouchPhase.Moved, moved.phase);
        Assert.Equal(new Vector2(10, -5), moved.deltaPosition);
        // A frame lasts about 0.0167 s, so the default tolerance of 0.001 would let through an
        // error of about 6 percent.
        Near(1f / 60f, moved.deltaTime, "delta time", 1e-5f);
        Assert.Equal(TouchPhase.Began, LegacyInput.GetTouch(1).phase);

        input.TouchUp(3);
        input.CancelTouch(4);
        // Ended and cancelled touches stay in the list for this one frame so that their last phase
        // can be read. The next step removes them.
        game.Step();
        Assert.Equal(TouchPhase.Ended, LegacyInput.GetTouch(0).phase);
        Assert.Equal(TouchPhase.Canceled, LegacyInput.GetTouch(1).phase);

        game.Step();
        Assert.Equal(0, LegacyInput.touchCount);
        Assert.Equal(0, Debug.errorCount);
        LegacyInput.GetTouch(0); // out of range: logged, not thrown
        Assert.Equal(1, Debug.errorCount);
    }

    // ---------------------------------------------------------------- desktop look and movement

    [Theory]
    [InlineData(300f, false)]
    [InlineData(640f, false)] // the middle column belongs to the left half
    [InlineData(641f, true)]
    [InlineData(1200f, true)]
    public void LookDragGivesDeltasOnlyOnTheRightHalf(float startX, bool looks)
    {
        input.MoveMouse(startX, 360);
        game.Step();
        input.Press(MouseButton.Right);
        game.Step();
        Assert.Equal(looks, DesktopControls.isLooking);
        Assert.Equal(looks ? 1 : 0, LegacyInput.touchCount);
        Assert.Equal(0f, VirtualInput.GetAxis("VirtualMouseX"));

        // The side is decided where the press began, not where the pointer is now: starting at 641
        // this move ends at 577, in the left half, and the look still goes on.
        input.MoveMouse(startX - 64, 360 + 36);
        game.Step();
        if (!looks)
        {
            Assert.Equal(0, LegacyInput.touchCount);
            Assert.Equal(0f, VirtualInput.GetAxis("VirtualMouseX"));
            Assert.Equal(0f, VirtualInput.GetAxis("VirtualMouseY"));
            return;
        }
        var touch = LegacyInput.GetTouch(0);
        Assert.Equal(TouchPhase.Moved, touch.phase);
        Assert.Equal(new Vector2(-64, 36), touch.deltaPosition);
        // 64 px of 1280 in 1/60 s is 3 screens per second; times the sensitivity of 4.5.
        Near(-3f * 4.5f, VirtualInput.GetAxis("VirtualMouseX"), "look x");
        // 36 px of 720 in 1/60 s is 3 screen heights per second, and the vertical factor of 1.25
        // makes it 3.75.
        Near(3f * 1.25f, VirtualInput.GetAxis("VirtualMouseY"), "look y");

        game.Step(); // held still
        Assert.Equal(TouchPhase.Stationary, LegacyInput.GetTouch(0).phase);
        Assert.Equal(0f, VirtualInput.GetAxis("VirtualMouseX"));

        input.Release(MouseButton.Right);
        // The touch lasts one frame longer than the look: isLooking is already false while the
        // touch reports Ended.
        game.Step();
        Assert.Equal(TouchPhase.Ended, LegacyInput.GetTouch(0).phase);
        Assert.False(DesktopControls.isLooking);
        game.Step();
        Assert.Equal(0, LegacyInput.touchCount);
    }

    /// <summary>
    /// Two keys at right angles give (1, 1) scaled to length 1, about 0.7071 on each axis. Letters
    /// and arrows can be mixed. In the last row A and D cancel out, so W alone gives (0, 1).
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.W }, 0f, 1f)]
    [InlineData(new[] { Key.A }, -1f, 0f)]
    [InlineData(new[] { Key.W, Key.D }, 0.70710677f, 0.70710677f)]
    [InlineData(new[] { Key.DownArrow, Key.LeftArrow }, -0.70710677f, -0.70710677f)]
    [InlineData(new[] { Key.S, Key.RightArrow }, 0.70710677f, -0.70710677f)]
    [InlineData(new[] { Key.A, Key.D, Key.W }, 0f, 1f)]
    public void MovementKeysGiveANormalisedDirectionOnTheJoystickAxes(Key[] keys, float x, float y)
    {
        var joystick = new GameObject("Movement").AddComponent<Joystick>();
        game.Step();
        foreach (var k in keys) input.Press(k);
        game.Step();
        Near(x, joystick.Horizontal, "joystick x");
        Near(y, joystick.Vertical, "joystick y");
        Near(x, VirtualInput.GetAxis("VirtualHorizontal"), "axis x");
        Near(y, VirtualInput.GetAxis("VirtualVertical"), "axis y");
        Assert.True(joystick.isPressed);

        input.ReleaseAll();
        game.Step();
        Assert.Equal(Vector2.Zero, joystick.Direction);
        Assert.Equal(0f, VirtualInput.GetAxis("VirtualHorizontal"));
        Assert.False(joystick.isPressed);
    }

    [Fact]
    public void WithoutAJoystickTheKeysWriteTheAxesDirectly()
    {
        input.Press(Key.D);
        input.Press(Key.S);
        game.Step();
        // D and S give (1, -1), which is scaled to length 1 just as it is when a joystick is
        // present.
        Near(0.7071f, VirtualInput.GetAxis("VirtualHorizontal"), "x");
        Near(-0.7071f, VirtualInput.GetAxis("VirtualVertical"), "y");
        input.ReleaseAll();
        game.Step();
        Assert.Equal(0f, VirtualInput.GetAxis("VirtualHorizontal"));
    }

    // ---------------------------------------------------------------- joystick

    [Fact]
    public void JoystickFollowsThePointerWithinItsTravelAndDeadZone()
    {
        var joystick = new GameObject("Movement").AddComponent<Joystick>();
        joystick.deadZone = 0.2f;
        Assert.Same(joystick, Joystick.Find("Movement"));
        Assert.Null(Joystick.Find("Other"));

        // Without a rect the press point is the centre and the travel is 100 px.
        joystick.OnPointerDown(new Vector2(500, 500));
        Assert.True(joystick.isPressed);
        Assert.Equal(Vector2.Zero, joystick.Direction);
        // 50 px over a travel of 100 px reads 0.5 although the dead zone is 0.2, so values outside
        // the zone are not rescaled; rescaling would give (0.5 - 0.2) / 0.8 = 0.375.
        joystick.OnDrag(new Vector2(550, 500));
        Near(0.5f, joystick.Horizontal, "half travel");
        Near(0.5f, VirtualInput.GetAxis("VirtualHorizontal"), "axis");
        joystick.OnDrag(new Vector2(500, 300));
        Assert.Equal(new Vector2(0, -1), joystick.Direction); // clamped to the unit circle
        // 10 px of 100 is 0.1, which is below the dead zone of 0.2 and so reads as zero.
        joystick.OnDrag(new Vector2(510, 500));
        Assert.Equal(Vector2.Zero, joystick.Direction); // inside the dead zone

        // The pointer wins over the keys while it holds the stick.
        joystick.OnDrag(new Vector2(500, 550));
        input.Press(Key.A);
        game.Step();
        Near(0.5f, joystick.Vertical, "pointer kept");
        joystick.OnPointerUp();
        Assert.Equal(Vector2.Zero, joystick.Direction);
        // Letting go of the pointer zeroes the stick at once, but A, which has been down all
        // along, takes over only with this step.
        game.Step();
        Near(-1f, joystick.Horizontal, "keys take over");

        // Disabled, it reads zero and ignores input; reset releases it.
        joystick.enabled = false;
        Assert.Equal(Vector2.Zero, joystick.Direction);
        Assert.Equal(0f, VirtualInput.GetAxis("VirtualHorizontal"));
        joystick.OnPointerDown(new Vector2(0, 0));
        game.Step();
        Assert.False(joystick.isPressed);
        joystick.enabled = true;
        // The ignored pointer press is not remembered. The stick reads as pressed again because A
        // is still held when it is enabled.
        game.Step();
        Assert.True(joystick.isPressed);
        joystick.ResetJoystick();
        Assert.False(joystick.isPressed);
        Assert.Equal(Vector2.Zero, joystick.Direction);
    }

    [Fact]
    public void JoystickOnARectUsesItsCentreAndHalfItsSize()
    {
        var go = new GameObject("Movement", typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.anchoredPosition = new Vector2(200, 150);
        rt.sizeDelta = new Vector2(160, 120);
        var joystick = go.AddComponent<Joystick>();

        // The travel of 60 px is half the height of 120, so 30 px gives 0.5; half the width would
        // give 30 / 80 = 0.375. With a rect, the press itself already sets a direction.
        joystick.OnPointerDown(new Vector2(230, 150)); // 30 px right of the centre, travel 60 px
        Near(0.5f, joystick.Horizontal, "x");
        Near(0f, joystick.Vertical, "y");
    }

    // ---------------------------------------------------------------- virtual axes and buttons

    [Fact]
    public void VirtualAxesAreFoundOrCreatedAndRegisteredOnce()
    {
        // This check has to come first, because GetAxis creates a missing axis with the value 0
        // and the name exists from then on.
        Assert.False(VirtualInput.AxisExists("Throttle"));
        Assert.Equal(0f, VirtualInput.GetAxis("Throttle"));
        Assert.True(VirtualInput.AxisExists("Throttle"));

        var look = new VirtualAxis("Look");
        Assert.True(VirtualInput.RegisterVirtualAxis(look));
        // The second axis of the same name is refused with false and one logged error, and the
        // first object stays registered, as the reference check below confirms.
        Assert.False(VirtualInput.RegisterVirtualAxis(new VirtualAxis("Look")));
        Assert.Equal(1, Debug.errorCount);
        Assert.Same(look, VirtualInput.VirtualAxisReference("Look"));
        look.Update(0.25f);
        Assert.Equal(0.25f, VirtualInput.GetAxis("Look"));
        VirtualInput.SetAxisNegative("Look");
        Assert.Equal(-1f, look.GetValue);
        look.Remove();
        Assert.False(VirtualInput.AxisExists("Look"));
        Assert.Equal(0f, LegacyInput.GetAxis("Look")); // unknown legacy names read virtual axes
    }

    [Fact]
    public void VirtualButtonEdgesLastExactlyOneFrame()
    {
        // Pressed between frames (as a UI callback would): the next frame sees the edge.
        VirtualInput.SetButtonDown("Jump");
        // The held state is visible at once, while the down edge is kept for the frame that the
        // next step runs.
        Assert.True(VirtualInput.GetButton("Jump"));
        game.Step();
        Assert.True(VirtualInput.GetButtonDown("Jump"));
        game.Step();
        Assert.False(VirtualInput.GetButtonDown("Jump"));
        Assert.True(VirtualInput.GetButton("Jump"));
        VirtualInput.SetButtonUp("Jump");
        game.Step();
        Assert.True(VirtualInput.GetButtonUp("Jump"));
        Assert.False(VirtualInput.GetButton("Jump"));

        // Pressed inside the input step (from an action callback): seen in that same frame.
        var asset = InputActionAsset.FromJson(OneAction("<Keyboard>/b"));
        var action = asset.FindAction("Act")!;
        action.performed += _ => VirtualInput.SetButtonDown("Boost");
        action.Enable();
        input.Press(Key.B);
        game.Step();
        Assert.True(VirtualInput.GetButtonDown("Boost"));
        // Both routes end alike: the edge is there after the first step and gone after the second,
        // whether the press came between frames or inside one.
        game.Step();
        Assert.False(VirtualInput.GetButtonDown("Boost"));
    }

    [Fact]
    public void InputStateEndsWithItsRuntime()
    {
        var joystick = new GameObject("Movement").AddComponent<Joystick>();
        VirtualInput.SetAxis("Kept", 3f);
        input.Press(Key.W);
        game.Step();
        Assert.True(Keyboard.current[Key.W].isPressed);
        Assert.NotNull(joystick);

        // The first game has not been disposed yet, so starting a new runtime must by itself clear
        // the static input state. At the end of the method next is disposed first, and the
        // fixture's Dispose then ends the older game.
        using var next = new HeadlessGame();
        Assert.False(Keyboard.current[Key.W].isPressed);
        Assert.False(VirtualInput.AxisExists("Kept"));
        Assert.Null(Joystick.Find("Movement"));
        Assert.Null(InputSystem.backend);
        // W is still down on the old backend, so this step shows that it no longer feeds the
        // keyboard, and that a frame can run with no backend installed.
        next.Step();
        Assert.False(Keyboard.current[Key.W].isPressed);
    }
}
