/*
 * Fills a character panel in two steps: the inherited texts are written at once, then the bars and
 * description follow when the lobby's load of the character finishes.
 */
using Engine.Core;
using Engine.UI;

namespace Korvel;

/// <summary>A character's stats: health and speed against reference values, and its description at its level.</summary>
public class CharacterInfoWindow : ModelInfoWindow
{
    public Image? healthBar;
    public Image? speedBar;
    public Text? description;
    public float baseHealthValue = 2f;
    public float baseSpeedValue = 2f;

    public override void UpdateStat(ItemData item)
    {
        base.UpdateStat(item);
        // Set before the load starts and before the early return, because FillWhenLoaded drops a
        // result whose item is no longer lastItem.
        lastItem = item;
        var lobby = LobbyUIManager.Instance;
        if (item is not CharacterData character || lobby == null) return;
        FillWhenLoaded(lobby.GetCharacter(character), item, resource => Apply(resource.character, item));
    }

    void Apply(CharacterBase? model, ItemData item)
    {
        if (model == null) return;
        // A modifier of 1.5 against the reference 2 fills 0.75 of the bar.
        Fill(healthBar, model.healthModifier / baseHealthValue);
        Fill(speedBar, model.speedModifier / baseSpeedValue);
        var data = ExtraDataManager.Instance;
        if (description != null) description.text = model.GetDescription(data != null ? data.GetItemLevel(item) : 1);
    }
}
