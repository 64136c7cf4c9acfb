using Engine.Core;

namespace Korvel;

/// <summary>The controls while riding: the flight hint and the stamina warning.</summary>
public class MountControlUI : Behaviour
{
    public MountFlightTutorial? flightTutorial;
    public GameObject? staminaWarning;

    /// <summary>Shows the flight hint, then the group itself.</summary>
    public void Open()
    {
        if (flightTutorial != null) flightTutorial.gameObject.SetActive(true);
        gameObject.SetActive(true);
    }

    public void Close() => gameObject.SetActive(false);

    public void ShowStaminaWarning(bool show)
    {
        if (staminaWarning != null) staminaWarning.SetActive(show);
    }
}

/// <summary>The ride's flight hint: hidden 0.5 s of game time after the camera stick first moves.</summary>
public class MountFlightTutorial : Behaviour
{
    [NonSerialized] public bool waitHideTut;
    [NonSerialized] public float hideTime;

    protected override void Update()
    {
        base.Update();
        if (!waitHideTut)
        {
            if (RotationJoystick.delta.Length() > 0f)
            {
                waitHideTut = true;
                hideTime = Time.time + 0.5f;
            }
            if (!waitHideTut) return;
        }
        if (hideTime < Time.time)
        {
            gameObject.SetActive(false);
            waitHideTut = false;
        }
    }
}
