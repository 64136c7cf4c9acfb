/*
 * Drives the input manager with simulated keys and mouse buttons and checks which of its events
 * and listener lists are raised, and how often. The tests share one order: create the game
 * fixture, install the headless backend, read ExtraInputManager.Instance, subscribe, then press or
 * release and step frames before asserting. OtherKeys ties keys to names and Listen turns a name
 * into a subscription, so the per-key test can watch all those names at once. Attack stands apart
 * because its listeners receive a bool for start and end, while the others take no argument.
 */
using Engine.Core;
using Engine.Input;
using Korvel;

namespace Game.Tests.Foundation;

public class InputManagerTests
{
    /// <summary>Counts the raises of the manager's event or listener list called <paramref name="name"/>.</summary>
    sealed class Counter
    {
        public int count;
        public void Hit() => count++;
    }

    /// <summary>
    /// Some members are C# events and others are listener lists, hence the two ways of subscribing.
    /// An unknown name throws, because a silently skipped one would leave its counter at zero and
    /// look like a key that raised nothing.
    /// </summary>
    static void Listen(ExtraInputManager m, string name, Counter c)
    {
        switch (name)
        {
            case "Interact": m.InteractInput += c.Hit; break;
            case "Jump": m.JumpInput += c.Hit; break;
            case "ActiveCursor": m.ActiveCursor += c.Hit; break;
            case "Aim": m.AimInput += c.Hit; break;
            case "Grapple": m.GrappleInput.AddListener(c.Hit); break;
            case "SwitchPri": m.SwitchPriInput.AddListener(c.Hit); break;
            case "SwitchSec": m.SwitchSecInput.AddListener(c.Hit); break;
            case "Heal": m.HealInput.AddListener(c.Hit); break;
            case "CharAbi1": m.CharAbi1Input.AddListener(c.Hit); break;
            default: throw new ArgumentException(name);
        }
    }

    /// <summary>
    /// Names must match the cases in Listen. Attack is left out since Counter.Hit takes no argument
    /// and cannot listen to it.
    /// </summary>
    static readonly (Key key, string name)[] OtherKeys =
    {
        (Key.E, "Interact"), (Key.Space, "Jump"), (Key.LeftCtrl, "ActiveCursor"), (Key.Z, "Aim"), (Key.F, "Grapple"),
        (Key.Digit1, "SwitchPri"), (Key.Digit2, "SwitchSec"), (Key.V, "Heal"), (Key.Q, "CharAbi1"),
    };

    public static TheoryData<Key, string> OtherKeyTable()
    {
        var data = new TheoryData<Key, string>();
        foreach (var (key, name) in OtherKeys) data.Add(key, name);
        // A second key for a name already in OtherKeys. It is added only here, so the theory runs
        // ten keys against nine names.
        data.Add(Key.RightCtrl, "ActiveCursor");
        return data;
    }

    [Fact]
    public void AttackIsTrueOnPressAndFalseOnReleaseFromTheKeyOrTheMouseAndEndsOnlyWhenBothAreUp()
    {
        using var g = new GameFixture(GameFixture.PhysicsDelta);
        var input = HeadlessInputBackend.Install();
        var m = ExtraInputManager.Instance;
        var seen = new List<bool>();
        m.AttackInput.AddListener(seen.Add);
        // Nothing is held during this frame. The list is not cleared afterwards, so an early false
        // raised here would fail the first assertion.
        g.Step();

        input.Press(Key.X);
        // Held for three frames but expected once: the listener hears the change, not the state of
        // every frame.
        g.Step(3);
        Assert.Equal(new[] { true }, seen);
        input.Release(Key.X);
        g.Step();
        Assert.Equal(new[] { true, false }, seen);

        input.Press(MouseButton.Left);
        g.Step();
        input.Release(MouseButton.Left);
        g.Step();
        // The list still holds the key's true and false; the mouse click adds the second pair.
        Assert.Equal(new[] { true, false, true, false }, seen);

        // Held by both: the first press starts it, only the last release ends it.
        seen.Clear();
        input.Press(Key.X);
        g.Step();
        input.Press(MouseButton.Left);
        g.Step();
        input.Release(Key.X);
        g.Step();
        // The second press added no further true, and letting go of X added no false because the
        // mouse button is still down.
        Assert.Equal(new[] { true }, seen);
        input.Release(MouseButton.Left);
        g.Step();
        Assert.Equal(new[] { true, false }, seen);
    }

    [Theory]
    [MemberData(nameof(OtherKeyTable))]
    public void EveryOtherKeyRaisesOnlyItsOwnEventOncePerPress(Key key, string name)
    {
        using var g = new GameFixture(GameFixture.PhysicsDelta);
        var input = HeadlessInputBackend.Install();
        var m = ExtraInputManager.Instance;
        var counters = new Dictionary<string, Counter>();
        // Every name gets a counter, not just the one under test, so a key that also raises a
        // neighbour's event is caught. The guard keeps a name listed under two keys from being
        // subscribed twice, which would double its count.
        foreach (var (_, other) in OtherKeys)
            if (!counters.ContainsKey(other)) Listen(m, other, counters[other] = new Counter());
        var attack = new List<bool>();
        m.AttackInput.AddListener(attack.Add);
        g.Step();

        input.Press(key);
        // Five held frames must count as one press. With the second press below the total is 2, so
        // for Key.E the Interact counter ends at 2 and the other eight at 0.
        g.Step(5);
        input.Release(key);
        g.Step(2);
        input.Press(key);
        g.Step();
        input.Release(key);
        g.Step();

        foreach (var (other, c) in counters) Assert.True((other == name ? 2 : 0) == c.count, $"{key}: {other} was raised {c.count} times");
        Assert.Empty(attack);
    }

    [Fact]
    public void KeysWithoutListenersRaiseNothingAndFailNothing()
    {
        using var g = new GameFixture(GameFixture.PhysicsDelta);
        var input = HeadlessInputBackend.Install();
        var m = ExtraInputManager.Instance;
        var jump = new Counter();
        m.JumpInput += jump.Hit;
        // Removing the last handler of a C# delegate leaves it null, so this covers raising Jump
        // after its subscribers have gone, not just before any came.
        m.JumpInput -= jump.Hit;
        g.Step();

        foreach (var (key, _) in OtherKeys) input.Press(key);
        // Attack's key is not in OtherKeys and has to be pressed separately.
        input.Press(Key.X);
        g.Step();
        input.ReleaseAll();
        g.Step();

        Assert.Equal(0, jump.count);
        Assert.Equal(0, g.Errors());
    }

    [Fact]
    public void TheManagerIsMadeOnceKeptAcrossScenesAndItsDestructionEndsEverySubscription()
    {
        using var g = new GameFixture(GameFixture.PhysicsDelta);
        var input = HeadlessInputBackend.Install();
        // Must come before the first read of Instance, because that read is what creates the
        // manager.
        Assert.False(ExtraInputManager.HaveInstance);
        var m = ExtraInputManager.Instance;
        Assert.True(ExtraInputManager.HaveInstance);
        Assert.Same(m, ExtraInputManager.Instance);
        Assert.True(m.playerInput!.PlayerControl.enabled);
        var map = m.playerInput.PlayerControl;
        // The order matters, as the names are compared with PlayerInput.ActionNames position by
        // position. The array also keeps the actions reachable for the check after the manager is
        // destroyed.
        var actions = new[] { map.Attack, map.Grapple, map.Interact, map.Jump, map.ActiveCursor, map.Aim, map.Heal, map.CharacterAbility1, map.SwitchPrimary, map.SwitchSecondary };
        Assert.Equal(PlayerInput.ActionNames, actions.Select(a => a.name));

        g.LoadEmptyScene("SystemsTests_InputNext");
        Assert.True(m != null, "the input manager went with the scene");
        Assert.Same(m, ExtraInputManager.Instance);

        var jump = new Counter();
        var heal = new Counter();
        var attack = new List<bool>();
        m!.JumpInput += jump.Hit;
        m.HealInput.AddListener(heal.Hit);
        m.AttackInput.AddListener(attack.Add);
        Object.Destroy(m.gameObject);
        g.Step();
        Assert.False(ExtraInputManager.HaveInstance);
        Assert.All(actions, a => Assert.False(a.enabled));

        // These keys would raise Jump, Heal and Attack on a live manager, so the zero counts below
        // show that the old subscriptions are dead.
        input.Press(Key.Space);
        input.Press(Key.V);
        input.Press(Key.X);
        g.Step();
        Assert.Equal(0, jump.count);
        Assert.Equal(0, heal.count);
        Assert.Empty(attack);
        Assert.Equal(0, g.Errors());
    }
}
