/*
 * Checks who may remove a hook and what a runtime's end resets. Both tests share one static
 * registry and its two hooks, so they rely on disposing the HeadlessGame to leave those hooks
 * empty.
 */
using Engine.Core;
using TestSupport;

namespace Engine.Tests;

public class HookTests
{
    static readonly HookRegistry registry = new("Test kit");
    static readonly Hook<Action> rule = registry.Add<Action>("rule");
    static readonly Hook<Transform> focus = registry.Add<Transform>("focus");

    [Fact]
    public void An_owner_removes_only_its_own_hook_and_a_destroyed_object_counts_as_none()
    {
        using var game = new HeadlessGame();
        Action mine = () => { }, theirs = () => { };
        rule.Install(mine);
        // A second Install replaces the first without complaint, so Remove(mine) no longer matches
        // the held value, returns false and leaves theirs in place.
        rule.Install(theirs);
        Assert.False(rule.Remove(mine));
        Assert.Same(theirs, rule.value);
        Assert.True(rule.Remove(theirs));
        Assert.False(rule.isInstalled);

        var go = new GameObject("Focus");
        focus.Install(go.transform);
        Assert.Equal(new[] { "Test kit.focus" }, registry.Installed());
        // DestroyImmediate acts at once, so the registry must drop the hook without a frame step
        // or a Remove call.
        Object.DestroyImmediate(go);
        Assert.Empty(registry.Installed());
    }

    [Fact]
    public void Disposing_the_runtime_resets_every_registry_and_its_kit_state()
    {
        // Registries live for the process, so this one counts its clean-ups from here on.
        int cleared = 0;
        var game = new HeadlessGame();
        var local = new HookRegistry("Counting kit");
        var gate = local.Add<Func<bool>>("gate");
        local.OnReset(() => cleared++);
        gate.Install(() => false);
        rule.Install(() => { });

        game.Dispose();

        Assert.False(gate.isInstalled);
        Assert.False(rule.isInstalled);
        Assert.Equal(1, cleared);
        Assert.Contains(local, HookRegistry.All);
    }
}
