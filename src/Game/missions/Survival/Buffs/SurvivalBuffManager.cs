using Engine.Core;

namespace Korvel;

/// <summary>
/// The survival stage's buff offers: three different player buffs before each wave (only the held
/// ones once <see cref="maxBuff"/> are held, a maxed one offered as coins instead), and one random
/// enemy buff. An offer takes one pick.
/// </summary>
public class SurvivalBuffManager : Behaviour
{
    public const int OfferSize = 3;
    /// <summary>Draws a pick may take before the first buff not yet offered is taken instead.</summary>
    public const int MaxDraws = 64;

    public int maxBuff = 5;
    public MoneyBuff? moneyBuff;
    public SurvivalBuff[] buffList = Array.Empty<SurvivalBuff>();
    public EnemyBuff[] enemyBuffList = Array.Empty<EnemyBuff>();
    [NonSerialized] public SurvivalBuff?[] selectedBuff = new SurvivalBuff?[OfferSize];
    [NonSerialized] public List<SurvivalBuff> activeBuffList = new();

    /// <summary>True from an offer until its pick.</summary>
    [NonSerialized] public bool offerOpen;

    readonly List<SurvivalBuff> candidates = new();
    Action<SurvivalBuff>? pickCall;

    /// <summary>Fills the choice window's three slots and opens it, which pauses the stage.</summary>
    public void ShowBuffSelect(int moneyCompensation)
    {
        var screens = SurvivalModeUI.OnStage;
        var window = screens != null ? screens.buffSelect : null;
        if (window == null)
        {
            Debug.LogError("SurvivalBuffManager: the stage has no buff window; no buff is offered.");
            return;
        }
        // The held buffs once the most are held, else every buff of the stage.
        var pool = activeBuffList.Count < maxBuff ? (IReadOnlyList<SurvivalBuff>)buffList : activeBuffList;
        candidates.Clear();
        int distinct = 0;
        for (int i = 0; i < pool.Count; i++)
        {
            var buff = pool[i];
            if (buff == null) continue;
            if (!candidates.Contains(buff)) distinct++;
            candidates.Add(buff);
        }
        if (distinct == 0)
        {
            Debug.LogError("SurvivalBuffManager: the stage has no player buff to offer.");
            return;
        }
        int picks = Math.Min(OfferSize, distinct);
        if (picks < OfferSize) Debug.LogWarning($"SurvivalBuffManager: only {distinct} different buffs can be offered; the offer shows {picks}.");

        Array.Clear(selectedBuff);
        pickCall ??= ActivateBuff;
        for (int i = 0; i < picks; i++)
        {
            var drawn = Draw(i);
            selectedBuff[i] = drawn;
            SurvivalBuff offered = drawn;
            if (drawn.isMaxed)
            {
                if (moneyBuff != null)
                {
                    moneyBuff.SetUp(moneyCompensation);
                    offered = moneyBuff;
                }
                else Debug.LogWarning($"SurvivalBuffManager: '{drawn.buffName}' is maxed and the stage has no coin offer; it is offered as it is.");
            }
            window.AddBuff(offered, pickCall);
        }
        offerOpen = true;
        window.Show();
    }

    /// <summary>A buff drawn uniformly from the candidates, different from the picks before <paramref name="index"/>.</summary>
    SurvivalBuff Draw(int index)
    {
        for (int attempt = 0; attempt < MaxDraws; attempt++)
        {
            var buff = candidates[Engine.Core.Random.Range(0, candidates.Count)];
            if (!Picked(buff, index)) return buff;
        }
        for (int i = 0; i < candidates.Count; i++)
            if (!Picked(candidates[i], index)) return candidates[i];
        return candidates[0];
    }

    bool Picked(SurvivalBuff buff, int before)
    {
        for (int i = 0; i < before; i++) if (ReferenceEquals(selectedBuff[i], buff)) return true;
        return false;
    }

    /// <summary>The choice callback handed to each slot: the first pick of an offer counts, later ones do nothing.</summary>
    public void ActivateBuff(SurvivalBuff targetBuff)
    {
        if (!offerOpen || targetBuff == null) return;
        offerOpen = false;
        if (moneyBuff != null && ReferenceEquals(targetBuff, moneyBuff)) targetBuff.Activate();
        else
        {
            targetBuff.Upgrade();
            if (!activeBuffList.Contains(targetBuff)) activeBuffList.Add(targetBuff);
        }
        var screens = SurvivalModeUI.OnStage;
        if (screens != null && screens.buffSelect != null) screens.buffSelect.Close();
    }

    /// <summary>One random enemy buff goes up a level and its notice shows.</summary>
    public void ActivateEnemyBuff()
    {
        int count = 0;
        for (int i = 0; i < enemyBuffList.Length; i++) if (enemyBuffList[i] != null) count++;
        if (count == 0)
        {
            Debug.LogWarning("SurvivalBuffManager: the stage has no enemy buff; the enemies stay as they are.");
            return;
        }
        int n = Engine.Core.Random.Range(0, count);
        EnemyBuff? buff = null;
        for (int i = 0; i < enemyBuffList.Length; i++)
        {
            if (enemyBuffList[i] == null) continue;
            if (n-- == 0)
            {
                buff = enemyBuffList[i];
                break;
            }
        }
        buff!.Upgrade();
        var screens = SurvivalModeUI.OnStage;
        if (screens != null) screens.ShowEnemyBuff(buff);
    }
}
