using Engine.Core;

namespace Korvel;

/// <summary>
/// The scene's wanted gauge, −40..500, starting at −100. Above 0 the police are in arrest mode. The
/// police themselves are not in the world yet; the gauge, its clamp, its decay and the mode switch are.
/// </summary>
public class LawEnforcer : SceneSingleton<LawEnforcer>
{
    public const float Floor = -40f;
    public const float Ceiling = 500f;
    /// <summary>Gauge lost per second of game time while above the floor.</summary>
    public float decayRate = 1.5f;

    [NonSerialized] float gauge = -100f;
    [NonSerialized] public bool arrestMode;

    /// <summary>The gauge; writing it clamps it and starts or ends arrest mode at 0.</summary>
    public float ArrestGauge
    {
        get => gauge;
        set
        {
            float old = gauge;
            if (!(value >= Floor))
            {
                value = Floor;
                if (old > 0f) EndArrest();
            }
            else
            {
                if (value > Ceiling)
                {
                    value = Ceiling;
                    if (old <= 0f) StartArrest();
                }
                else if (value > 0f && old <= 0f) StartArrest();
                if (value <= 0f && old > 0f) EndArrest();
            }
            gauge = value;
        }
    }

    /// <summary>The wanted stars: the gauge's hundreds, rounded up.</summary>
    public int Stars => (int)MathF.Ceiling(gauge / 100f);

    protected override void Update()
    {
        base.Update();
        if (gauge > Floor) ArrestGauge = gauge - decayRate * Time.deltaTime;
    }

    void StartArrest() => arrestMode = true;

    void EndArrest() => arrestMode = false;
}
