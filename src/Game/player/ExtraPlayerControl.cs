using Engine.Core;
using Kits.Shooter;

namespace Korvel;

/// <summary>The player: the kit character's components and the current playable character.</summary>
public class ExtraPlayerControl : Behaviour
{
    [NonSerialized] public ThirdPersonController? controller;
    [NonSerialized] public ItemManager? itemManager;
    public Transform? ModelHold;
    [NonSerialized] public bool canDoAction = true;

    public CharacterBase? currentCharacter { get; private set; }

    public void SwitchModel(CharacterBase target) => currentCharacter = target;
    public void SetLevel(int level) { }
}
