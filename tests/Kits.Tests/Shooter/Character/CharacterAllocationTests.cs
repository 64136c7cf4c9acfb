using Content.Animation;
using Content.Shooter;
using Engine.Animation;
using Engine.Core;
using Engine.Input;
using Kits.Shooter;

namespace Kits.Tests.Shooter;

/// <summary>Steady play of the character (running, stepping up kerbs, sliding along walls, turning the camera, aiming, jumping, climbing) makes no garbage.</summary>
public class CharacterAllocationTests : IDisposable
{
    readonly CharacterScene scene = new();

    public void Dispose() => scene.Dispose();

    [Fact]
    public void Running_looking_aiming_jumping_and_climbing_allocate_nothing_once_warm()
    {
        CharacterScene.Box("Wall", new Vector3(0f, 2f, 30.5f), new Vector3(8f, 4f, 1f), KitLayers.FreeClimb);
        // The loop below runs up a kerb ahead and back off it, and into a wall on the right.
        CharacterScene.Box("Kerb", new Vector3(0f, 0.065f, 6f), new Vector3(20f, 0.13f, 10f));
        CharacterScene.Box("Side Wall", new Vector3(1.5f, 2f, 0f), new Vector3(1f, 4f, 20f));
        var p = scene.Spawn(Vector3.Zero);
        HumanoidRig.BuildSkeleton(p.cc.transform, new Color(0.3f, 0.5f, 0.3f));
        var animator = p.cc.gameObject.AddComponent<Animator>();
        animator.runtimeAnimatorController = ShooterAnimatorController.Controller;
        p.cc.animator = animator;
        p.input!.animator = animator;
        scene.Settle(p);

        void Play(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                int phase = (i / 25) % 4;
                // A loop: ahead, right, back, left, so the character stays on the floor.
                VirtualInput.SetAxis(ShooterMeleeInput.HorizontalAxis, phase == 1 ? 1f : phase == 3 ? -1f : 0f);
                VirtualInput.SetAxis(ShooterMeleeInput.VerticalAxis, phase == 0 ? 1f : phase == 2 ? -1f : 0f);
                VirtualInput.SetAxis(ShooterMeleeInput.LookXAxis, phase == 2 ? 0.5f : -0.2f);
                p.input.SetAimInput(phase == 2);
                if (i % 50 == 10) p.input.JumpInput();
                scene.Step();
            }
        }

        Play(400);
        long playing = TestSupport.Allocations.Quieter(() => Play(400));

        // Up the wall and back down.
        for (int i = 0; i < 4; i++) VirtualInput.SetAxis(i switch { 0 => ShooterMeleeInput.HorizontalAxis, 1 => ShooterMeleeInput.VerticalAxis, 2 => ShooterMeleeInput.LookXAxis, _ => ShooterMeleeInput.LookYAxis }, 0f);
        p.input.SetAimInput(false);
        var body = p.cc._rigidbody!;
        body.position = new Vector3(0f, 0f, 29.3f);
        body.rotation = Quaternion.Identity;
        body.velocity = Vector3.Zero;
        scene.Step(30);
        Assert.True(p.climb.EnterClimb());
        VirtualInput.SetAxis(ShooterMeleeInput.VerticalAxis, 0.5f);
        scene.Step(30);
        long climbing = TestSupport.Allocations.Quieter(() => scene.Step(15));
        Assert.True(p.climb.isClimbing);

        Assert.True(playing <= 0, $"playing allocated {playing} bytes over 400 frames");
        Assert.True(climbing <= 0, $"climbing allocated {climbing} bytes over 15 frames");
    }
}
