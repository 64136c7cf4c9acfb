using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Korvel;

/// <summary>The jump button: its cover shows when no jump is available, its icon is the jump or the fly one.</summary>
public class JumpButtonUI : Behaviour
{
    public enum State { JUMP = 0, FLY = 1 }

    public Image? cover;
    public Image? icon;
    public Sprite? jumpSprite;
    public Sprite? flySprite;
    [NonSerialized] public State state = State.JUMP;

    /// <summary>Sets the icon only when the state changes.</summary>
    public void SwitchIcon(bool jump)
    {
        if (jump && state != State.JUMP)
        {
            if (icon != null) icon.sprite = jumpSprite;
            state = State.JUMP;
        }
        else if (!jump && state != State.FLY)
        {
            if (icon != null) icon.sprite = flySprite;
            state = State.FLY;
        }
    }

    /// <summary>The cover's fill, 1 while no jump is available; 0 without a cover.</summary>
    public float CoverFill
    {
        get => cover != null ? cover.fillAmount : 0f;
        set
        {
            if (cover != null) cover.fillAmount = value;
        }
    }
}
