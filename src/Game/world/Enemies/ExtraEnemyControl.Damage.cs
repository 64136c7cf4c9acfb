using Engine.Audio;
using Engine.Core;
using Kits.Shooter;

namespace Korvel;

public partial class ExtraEnemyControl
{
    /// <summary>
    /// Every hit, before the kit subtracts it: reduced by <see cref="damageReduction"/> (written back),
    /// shown on the bar with its damage number, with blood and a hit sound at most every 0.2 s; a lethal
    /// hit starts the death.
    /// </summary>
    public void TakeDamage(Damage damage)
    {
        var ai = aiControl;
        if (ai == null || damage == null || ai.isDead || ai.isImmortal) return;
        float value = damage.damageValue * (1f - damageReduction);
        damage.damageValue = value;
        if (GlobalAudioManager.HaveInstance) GlobalAudioManager.Instance.DoHaptic(HapticType.MediumImpact);

        float health = ai.currentHealth;
        int shown = (int)MathF.Ceiling(MathF.Max(health - value, 0f));
        if (healthBar != null)
        {
            healthBar.SetValue(shown, true);
            healthBar.ShowDamageNumber(DamageNumberOf(health, shown, value), damage.level < ai.level - 3);
        }

        if (Time.time > damageVisualTime)
        {
            damageVisualTime = Time.time + damageVisualInterval;
            ShowBlood(damage);
            PlayFrom(hitSound, false);
        }
        if (value >= health && !dying) Clear();
    }

    /// <summary>The number a hit shows: the larger of the health it took (rounded up) and the damage (rounded up).</summary>
    public static int DamageNumberOf(float health, int shownHealth, float damage)
        => Math.Max((int)MathF.Ceiling(health - shownHealth), (int)MathF.Ceiling(damage));

    void ShowBlood(Damage damage)
    {
        if (!SimpleParticleManager.HaveInstance) return;
        var particles = SimpleParticleManager.Instance;
        var blood = particles.Get(particles.bloodFX);
        if (blood == null) return;
        blood.transform.position = damage.hitPosition;
        var f = damage.force;
        if (f != Vector3.Zero) blood.transform.rotation = Quaternion.LookRotation(-Vector3.Normalize(f), Vector3.UnitY);
    }

    void PlayFrom(List<AudioClip> clips, bool forced)
    {
        if (clips == null || clips.Count == 0 || audioSource == null) return;
        var clip = clips[Random.Range(0, clips.Count)];
        if (!GlobalAudioManager.HaveInstance) return;
        if (forced) GlobalAudioManager.Instance.PlaySound(clip, audioSource, true);
        else GlobalAudioManager.Instance.PlaySound(clip, audioSource);
    }

    /// <summary>The death: the event, a death sound, the loot, and back into the pool 5 s of game time later.</summary>
    void Clear()
    {
        dying = true;
        AIControlDead?.Invoke(this);
        validTarget = false;
        PlayFrom(deathSound, true);
        DropLoot();
        clearAt = Time.time + ClearDelay;
    }

    void DropLoot()
    {
        var info = StageEnemyInfo.Instance;
        if (info == null) return;
        int lo = Math.Min(minDropRange.x, minDropRange.y), hi = Math.Max(minDropRange.x, minDropRange.y);
        int n = Random.Range(lo, hi + 1);
        for (int i = 0; i < n; i++) Launch(info.GetDrop(true));
        Launch(info.GetDrop(false));
    }

    void Launch(MaterialCollectible? pickup)
    {
        if (pickup == null) return;
        pickup.transform.position = transform.position + new Vector3(0f, 0.6f, 0f);
        pickup.Launch(DropForce, DropUpward);
    }
}
