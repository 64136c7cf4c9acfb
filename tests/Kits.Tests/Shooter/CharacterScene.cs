using Engine.Core;
using Engine.Input;
using Engine.Physics;
using Engine.Rendering;
using Kits.Shooter;
using TestSupport;

namespace Kits.Tests.Shooter;

/// <summary>
/// A headless world for the character tests: fixed 0.02 s frames, a flat floor, a follow camera and
/// builders for the player character and for walls.
/// </summary>
public sealed class CharacterScene : IDisposable
{
    public readonly HeadlessGame game = new(delta: 0.02f);
    public readonly HeadlessInputBackend input;
    public readonly Camera camera;
    public readonly ThirdPersonCamera tpCamera;

    public CharacterScene()
    {
        input = HeadlessInputBackend.Install();
        Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(80f, 1f, 80f));
        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        camera = cam.AddComponent<Camera>();
        tpCamera = cam.AddComponent<ThirdPersonCamera>();
    }

    public void Dispose() => game.Dispose();

    public void Step(int frames = 1) => game.Step(frames);

    public void StepSeconds(float seconds) => game.StepSeconds(seconds);

    public static GameObject Box(string name, Vector3 position, Vector3 size, int layer = 0, string? tag = null)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.AddComponent<BoxCollider>().size = size;
        go.layer = layer;
        if (tag != null) go.tag = tag;
        return go;
    }

    /// <summary>
    /// The player: a 1.8 m capsule on a body, the controller, climbing, ragdoll and the input, standing
    /// at <paramref name="position"/> facing +Z, followed by the camera.
    /// </summary>
    public Player Spawn(Vector3 position, bool withInput = true)
    {
        var go = new GameObject("Player");
        go.layer = KitLayers.Player;
        go.transform.position = position;
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.height = 1.8f;
        capsule.radius = 0.3f;
        capsule.center = new Vector3(0f, 0.9f, 0f);
        go.AddComponent<Rigidbody>();
        var cc = go.AddComponent<ThirdPersonController>();
        cc.groundLayer = KitLayers.GroundMask;
        var climb = go.AddComponent<FreeClimb>();
        var ragdoll = go.AddComponent<Ragdoll>();
        ShooterMeleeInput? kitInput = withInput ? go.AddComponent<ShooterMeleeInput>() : null;
        tpCamera.SetTarget(go.transform);
        cc.cameraTransform = tpCamera.transform;
        return new Player(cc, climb, ragdoll, kitInput);
    }

    public sealed record Player(ThirdPersonController cc, FreeClimb climb, Ragdoll ragdoll, ShooterMeleeInput? input)
    {
        public Vector3 position => cc.transform.position;
    }

    /// <summary>Steps until the character stands on the floor.</summary>
    public void Settle(Player p)
    {
        Assert.True(game.RunUntil(() => p.cc.isGrounded, 200), "the character never stood on the floor");
        Step(5);
    }
}
