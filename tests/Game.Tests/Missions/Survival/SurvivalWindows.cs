using Content.Missions;
using Engine.Core;
using Game.Tests.UI;
using Korvel;

namespace Game.Tests.Missions.Survival;

/// <summary>
/// A started stage (see <see cref="WindowStage"/>) with the stage's enemy information and the shipped
/// survival buffs, so offers, picks and the survival screens run as in a survival scene.
/// </summary>
public sealed class SurvivalWindows : IDisposable
{
    public readonly WindowStage s = new();
    public readonly SurvivalBuffManager buffs;
    public readonly StageEnemyInfo enemies;

    public SurvivalWindows()
    {
        enemies = new GameObject("Stage Enemy Info").AddComponent<StageEnemyInfo>();
        buffs = SurvivalBuffContent.Build(null);
        s.Game.Step();
        enemies.enemyLevel = 0;
    }

    public SurvivalModeUI Screens => s.Hud.survivalModeUI!;
    public BuffSelectionUI Window => Screens.buffSelect!;
    public WaveClearUI WaveClear => Screens.waveClearUI!;

    public T Buff<T>() where T : SurvivalBuff => buffs.GetComponentInChildren<T>(true)!;

    /// <summary>The buff each of the window's slots offers, in slot order.</summary>
    public SurvivalBuff?[] Offered() => Window.slots.Select(x => x.currentBuff).ToArray();

    /// <summary>Opens an offer with <paramref name="money"/> as the coin compensation and steps a frame.</summary>
    public void Offer(int money = 100)
    {
        buffs.ShowBuffSelect(money);
        s.Game.Step();
    }

    /// <summary>Opens an offer and takes the card in <paramref name="slot"/>.</summary>
    public SurvivalBuff Pick(int slot = 0, int money = 100)
    {
        Offer(money);
        var buff = Window.slots[slot].currentBuff!;
        Window.slots[slot].selectBtn!.onClick.Invoke();
        s.Game.Step();
        return buff;
    }

    public void Dispose() => s.Dispose();
}
