using Engine.Core;
using Kits.Shooter;

namespace Kits.Tests.Shooter;

/// <summary>Kerbs and ledges walked onto without a jump; walls slid along instead of stuck to.</summary>
public class StepTests : IDisposable
{
    readonly CharacterScene scene = new();

    public void Dispose() => scene.Dispose();

    [Theory]
    // ledge height, climbed without a jump
    [InlineData(0.13f, true)]   // a kerb of the generated city (pavement 0.15 over road 0.02)
    [InlineData(0.25f, true)]
    [InlineData(0.35f, true)]
    [InlineData(0.6f, false)]   // knee high and more: a jump or a climb
    public void Walking_at_a_ledge_steps_up_onto_it_within_the_step_height(float height, bool climbs)
    {
        var p = scene.Spawn(Vector3.Zero, withInput: false);
        scene.Settle(p);
        // A slab from z = 2 onward; its top is the ledge.
        CharacterScene.Box("Pavement", new Vector3(0f, height * 0.5f, 7f), new Vector3(10f, height, 10f));
        int jumps = 0;
        p.cc.onJump += () => jumps++;

        p.cc.input = Vector3.UnitZ;
        scene.StepSeconds(2f);

        Assert.Equal(0, jumps);
        if (climbs)
        {
            Assert.True(p.position.Z > 5f, $"stuck at the ledge at z {p.position.Z:0.00}");
            Assert.Equal(height, p.position.Y, 1);
            Assert.True(p.cc.isGrounded, "not standing on the ledge");
        }
        else
        {
            Assert.InRange(p.position.Z, 1f, 2f);
            Assert.True(p.position.Y < 0.1f, $"went up a {height} m ledge to {p.position.Y:0.00}");
        }
    }

    [Fact]
    public void Stepping_down_and_up_a_kerb_keeps_the_pace()
    {
        // A road strip 4 m wide sunk 0.13 m between two pavements: off one kerb and up the other.
        CharacterScene.Box("Near pavement", new Vector3(0f, 0.065f, -3f), new Vector3(10f, 0.13f, 10f));
        CharacterScene.Box("Far pavement", new Vector3(0f, 0.065f, 11f), new Vector3(10f, 0.13f, 10f));
        var p = scene.Spawn(new Vector3(0f, 0.2f, 0f), withInput: false);
        scene.Settle(p);
        float start = p.position.Z;

        p.cc.input = Vector3.UnitZ;
        scene.StepSeconds(3f);
        Assert.True(p.position.Z - start > 9f, $"ran only {p.position.Z - start:0.00} m in 3 s over the road");
        Assert.Equal(0.13f, p.position.Y, 1);
    }

    [Theory]
    // angle of the run off the wall's normal, least progress along the wall in 1.5 s (3.5 m/s × sine)
    [InlineData(30f, 2f)]
    [InlineData(60f, 3.5f)]
    public void Running_at_a_wall_at_an_angle_slides_along_it(float angle, float along)
    {
        var p = scene.Spawn(Vector3.Zero, withInput: false);
        scene.Settle(p);
        // A tall wall across +Z at z = 1.5; the input points into it, turned off its normal.
        CharacterScene.Box("Wall", new Vector3(0f, 2f, 2f), new Vector3(30f, 4f, 1f));
        float rad = angle * MathF.PI / 180f;
        p.cc.input = new Vector3(MathF.Sin(rad), 0f, MathF.Cos(rad));
        scene.StepSeconds(0.6f);
        float x0 = p.position.X;

        scene.StepSeconds(1.5f);
        Assert.True(p.position.X - x0 > along, $"moved {p.position.X - x0:0.00} m along the wall");
        Assert.True(p.position.Z < 1.5f, "went into the wall");
        Assert.True(p.position.Y < 0.1f, "climbed the wall");
    }
}
