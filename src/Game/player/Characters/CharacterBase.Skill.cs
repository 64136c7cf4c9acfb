using System.Collections;
using Engine.Core;

namespace Korvel;

public abstract partial class CharacterBase
{
    protected override void Update()
    {
        base.Update();
        // A model out of use keeps its stocks as they were.
        if (!bound) return;
        float now = Time.time;
        if (skillCharge < SkillMaxCharge) Recharge(ref skillCharge, ref skillCDTime, SkillCD, now, AbilityButton);
        if (ampouleCount < MaxHealAmpoule) Recharge(ref ampouleCount, ref ampouleRegenTime, ampuleRegenInterval, now, HealButton);
    }

    /// <summary>A stock short of full: its button shows the time left, and once that is up it gains one and the next wait starts.</summary>
    static void Recharge(ref int count, ref float readyAt, float interval, float now, AbilityButtonUI? button)
    {
        if (now < readyAt)
        {
            if (button != null) button.UpdateCD(Mathf.RoundToInt(readyAt - now), Fraction(readyAt - now, interval));
            return;
        }
        count++;
        readyAt = now + interval;
        if (button != null) button.UpdateCount(count);
    }

    /// <summary>The share of a cooldown still to run; 0 for a cooldown of no length.</summary>
    public static float Fraction(float left, float cooldown) => cooldown > 0f ? left / cooldown : 0f;

    /// <summary>The ability button: cancels while primed, else primes the ability.</summary>
    public virtual void AbilityInput()
    {
        if (primed)
        {
            CancelSkill();
            return;
        }
        var player = playerControl;
        if (player == null || player.IsParked) return;
        if ((player.controller != null && player.controller.customAction) || !player.canDoAction) return;
        player.InterruptAction();
        CheckSkillCharge();
        PrimeSkill();
        skillReadyTime = Time.time + skillPrimeDuration;
        if (player.input != null) player.input.shotInput = false;
        player.canDoAction = false;
        var button = AbilityButton;
        if (button != null) button.Activate();
        primed = true;
        skillFired = false;
    }

    /// <summary>With no charge left, half the stock comes back at once against an interstitial.</summary>
    public void CheckSkillCharge()
    {
        if (skillCharge > 0) return;
        skillCharge = (int)MathF.Ceiling(SkillMaxCharge * 0.5f);
        skillCDTime = Time.time + SkillCD;
        var button = AbilityButton;
        if (button != null) button.UpdateCount(skillCharge);
        RequestInter("inter_use_ability");
    }

    /// <summary>Releasing the attack after the prime time fires the ability, once per prime.</summary>
    public virtual void AttackInput(bool down)
    {
        if (down || !primed || skillFired || Time.time < skillReadyTime) return;
        skillFired = true;
        UseSkillCharge();
        ActivateSkill();
        WaitFinishSkill(skillFinishDelay);
    }

    /// <summary>Takes one charge; the cooldown restarts only when it was not running or the stock was full.</summary>
    public virtual bool UseSkillCharge()
    {
        if (skillCharge <= 0) return false;
        if (Time.time >= skillCDTime || skillCharge >= SkillMaxCharge) skillCDTime = Time.time + SkillCD;
        skillCharge--;
        var button = AbilityButton;
        if (button != null) button.UpdateCount(skillCharge);
        return true;
    }

    /// <summary>Ends the primed state at once.</summary>
    public virtual void CancelSkill() => WaitFinishSkill(0f);

    void OnActionInterrupt()
    {
        if (primed) CancelSkill();
    }

    /// <summary>Leaves the primed state once <paramref name="delay"/> seconds of game time have passed.</summary>
    public void WaitFinishSkill(float delay)
    {
        // One finish at a time: a later one (a cancel) replaces the running one.
        if (finishRoutine != null) StopCoroutine(finishRoutine);
        finishRoutine = null;
        if (delay <= 0f || !isActiveAndEnabled)
        {
            EndPrime();
            return;
        }
        finishRoutine = StartCoroutine(FinishAfter(delay));
    }

    IEnumerator FinishAfter(float delay)
    {
        while (delay > 0f)
        {
            yield return null;
            delay -= Time.deltaTime;
        }
        finishRoutine = null;
        EndPrime();
    }

    void EndPrime()
    {
        var player = playerControl;
        if (player != null && player.input != null) player.input.shotInput = true;
        var button = AbilityButton;
        if (button != null) button.Deactive();
        primed = false;
        skillFired = false;
        if (player != null && (player.controller == null || !player.controller.isDead)) player.canDoAction = true;
    }

    void HealInput()
    {
        var player = playerControl;
        // A medkit does not bring the dead back; the revive does.
        if (player == null || player.controller == null || player.controller.isDead) return;
        DoHeal();
    }

    /// <summary>Heals a share of the maximum health, from a medkit when one is left, else against an interstitial.</summary>
    public void DoHeal()
    {
        var player = playerControl;
        if (player == null || player.controller == null) return;
        if (ampouleCount <= 0) RequestInter("inter_heal");
        else
        {
            ampouleCount--;
            ampouleRegenTime = Time.time + ampuleRegenInterval;
            var button = HealButton;
            if (button != null) button.UpdateCount(ampouleCount);
        }
        if (SimpleParticleManager.HaveInstance)
        {
            var particles = SimpleParticleManager.Instance;
            var fx = particles.Get(particles.healFX);
            if (fx != null)
            {
                fx.transform.position = player.transform.position + new Vector3(0f, 0.7f, 0f);
                fx.transform.SetParent(player.transform, true);
            }
        }
        var c = player.controller;
        c.AddHealth((int)(HealPercentage * c.maxHealth));
    }

    /// <summary>After a hit: a lethal one is healed at once while a medkit is left.</summary>
    void AutoHeal(Kits.Shooter.Damage damage)
    {
        var player = playerControl;
        if (player == null || player.controller == null) return;
        var c = player.controller;
        float fraction = c.maxHealth > 0 ? c.currentHealth / c.maxHealth : 0f;
        if (fraction <= 0f && ampouleCount > 0) DoHeal();
    }

    static void RequestInter(string placement)
    {
        var ads = KorvelAdsControl.Instance;
        if (ads != null) ads.ShowInter(placement, true);
    }
}
