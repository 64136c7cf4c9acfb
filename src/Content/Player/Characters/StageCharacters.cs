using Content.Animation;
using Content.Looks;
using Content.Shooter;
using Engine.Animation;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Content.Foundation;
using Korvel;

namespace Content.Player;

/// <summary>
/// The five playable characters as templates ("Character/&lt;Name&gt;"): the shared humanoid in each
/// one's colours with a piece of headgear of its own, its own animator on the shooter controller, its
/// hands as the arms that carry weapons, and its jump, hit and death sounds.
/// </summary>
public static class StageCharacters
{
    public const string KeyPrefix = "Character/";

    /// <summary>One character's look: jacket, trousers, skin, headgear colour and voice pitch.</summary>
    public readonly record struct Look(string name, Color jacket, Color trousers, Color skin, Color gear, float voice);

    public static readonly Look[] All =
    {
        // The pilot: flight-suit orange with a white helmet.
        new("Pilot", new Color(0.93f, 0.52f, 0.14f), new Color(0.30f, 0.30f, 0.28f), new Color(0.87f, 0.69f, 0.55f), new Color(0.95f, 0.95f, 0.92f), 150f),
        // The chemical specialist: hazard green with a dark gas mask.
        new("ChemSpec", new Color(0.55f, 0.80f, 0.22f), new Color(0.20f, 0.26f, 0.16f), new Color(0.80f, 0.62f, 0.48f), new Color(0.12f, 0.13f, 0.12f), 170f),
        // The cyborg: steel grey with a glowing cyan visor.
        new("Cyborg", new Color(0.55f, 0.58f, 0.64f), new Color(0.22f, 0.24f, 0.28f), new Color(0.70f, 0.74f, 0.78f), new Color(0.20f, 0.95f, 1.00f), 110f),
        // The engineer: work yellow with a hard hat.
        new("Engineer", new Color(0.98f, 0.84f, 0.16f), new Color(0.18f, 0.28f, 0.52f), new Color(0.74f, 0.55f, 0.40f), new Color(0.98f, 0.60f, 0.10f), 130f),
        // The special force: navy black with a red beret.
        new("SpecialForce", new Color(0.12f, 0.16f, 0.26f), new Color(0.10f, 0.11f, 0.14f), new Color(0.62f, 0.45f, 0.34f), new Color(0.78f, 0.12f, 0.12f), 95f),
    };

    public static void Register()
    {
        for (int i = 0; i < All.Length; i++)
        {
            var look = All[i];
            AssetStore.RegisterTemplate(KeyPrefix + look.name, () => Build(look));
        }
    }

    public static GameObject Build(Look look)
    {
        var root = HumanoidRig.Build("Character " + look.name, look.jacket, look.trousers, look.skin);
        var animator = root.AddComponent<Animator>();
        animator.runtimeAnimatorController = ShooterAnimatorController.Controller;
        var head = root.transform.Find(HumanoidRig.Head);
        if (head != null) Headgear(look, head);

        var character = AddCharacter(root, look.name);
        character.animator = animator;
        character.leftArm = Bone(root, HumanoidRig.LeftHand);
        character.rightArm = Bone(root, HumanoidRig.RightHand);
        character.jumpSound.Add(StageSounds.Jump(look.voice));
        character.hitSound.Add(StageSounds.Hit(look.voice));
        character.deadSound.Add(StageSounds.Dead(look.voice));
        return root;
    }

    /// <summary>Each model carries its own kind of character.</summary>
    static CharacterBase AddCharacter(GameObject root, string name) => name switch
    {
        "Pilot" => root.AddComponent<PilotCharacter>(),
        "ChemSpec" => root.AddComponent<ChemSpecCharacter>(),
        "Cyborg" => root.AddComponent<CyborgCharacter>(),
        "Engineer" => root.AddComponent<EngineerCharacter>(),
        "SpecialForce" => root.AddComponent<SpecialForceCharacter>(),
        _ => Unknown(root, name),
    };

    static CharacterBase Unknown(GameObject root, string name)
    {
        Debug.LogError($"Stage content: there is no character kind named '{name}'; the model carries a Pilot.");
        return root.AddComponent<PilotCharacter>();
    }

    static Transform Bone(GameObject root, string path)
    {
        var bone = root.transform.Find(path);
        if (bone == null)
        {
            Debug.LogError($"Stage content: the rig of '{root.name}' has no bone '{path}'.");
            return root.transform;
        }
        return bone;
    }

    /// <summary>What each character wears on its head, so the five tell apart at a glance.</summary>
    static void Headgear(Look look, Transform head)
    {
        switch (look.name)
        {
            case "Pilot":
                LowPoly.Part("Helmet", head, LowPoly.Sphere, look.gear, new Vector3(0f, 0.15f, 0f), new Vector3(0.25f, 0.2f, 0.27f));
                LowPoly.Part("Goggles", head, LowPoly.Cube, new Color(0.15f, 0.25f, 0.35f), new Vector3(0f, 0.13f, 0.12f), new Vector3(0.18f, 0.05f, 0.03f));
                break;
            case "ChemSpec":
                LowPoly.Part("Mask", head, LowPoly.Cube, look.gear, new Vector3(0f, 0.06f, 0.12f), new Vector3(0.16f, 0.1f, 0.05f));
                LowPoly.Part("Filter", head, LowPoly.Cylinder, new Color(0.45f, 0.45f, 0.42f), new Vector3(0f, 0.04f, 0.16f), new Vector3(0.07f, 0.05f, 0.07f))
                    .transform.localRotation = Quaternion.Euler(90f, 0f, 0f);
                LowPoly.Part("Hood", head, LowPoly.Sphere, look.jacket, new Vector3(0f, 0.14f, -0.02f), new Vector3(0.25f, 0.22f, 0.26f));
                break;
            case "Cyborg":
                LowPoly.Part("Visor", head, LowPoly.Cube, look.gear, new Vector3(0f, 0.12f, 0.115f), new Vector3(0.2f, 0.05f, 0.02f))
                    .GetComponent<MeshRenderer>()!.sharedMaterial = LowPoly.Glow(look.gear);
                LowPoly.Part("Antenna", head, LowPoly.Cube, look.jacket, new Vector3(0.08f, 0.26f, -0.04f), new Vector3(0.02f, 0.12f, 0.02f));
                break;
            case "Engineer":
                LowPoly.Part("Hard Hat", head, LowPoly.Sphere, look.gear, new Vector3(0f, 0.18f, 0f), new Vector3(0.25f, 0.14f, 0.27f));
                LowPoly.Part("Brim", head, LowPoly.Cube, look.gear, new Vector3(0f, 0.16f, 0.06f), new Vector3(0.28f, 0.02f, 0.22f));
                break;
            default:
                LowPoly.Part("Beret", head, LowPoly.Sphere, look.gear, new Vector3(0.02f, 0.2f, -0.01f), new Vector3(0.24f, 0.08f, 0.25f));
                LowPoly.Part("Balaclava", head, LowPoly.Cube, look.jacket, new Vector3(0f, 0.04f, 0.115f), new Vector3(0.19f, 0.08f, 0.02f));
                break;
        }
    }
}
