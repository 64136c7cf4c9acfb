using Engine.Core;

namespace Korvel;

/// <summary>Raise the wanted gauge to a set amount; complete at the end of the same frame.</summary>
public class ArrestQuestPoint : MissionObjectiveBase
{
    public int arrestAmount = 100;

    public override void StartMission()
    {
        var law = LawEnforcer.Instance;
        if (law == null) Debug.LogWarning($"ArrestQuestPoint '{name}': the stage has no wanted gauge; nothing was raised.");
        else if (arrestAmount <= 0 || law.ArrestGauge < arrestAmount) law.ArrestGauge = arrestAmount;
        base.StartMission();
        CompleteAtEndOfFrame();
    }
}
