/*
 * Two small behaviours attach a click listener to the Button on their own object: one restarts a
 * tween, the other plays a sound. Each looks its button up once during start-up, and without one
 * it logs a warning and never reacts.
 */
using Engine.Core;
using Engine.Tweening;
using Engine.UI;

namespace Korvel;

/// <summary>Restarts the object's tween animation whenever its button is clicked.</summary>
public class ButtonAnimOnClick : Behaviour
{
    [NonSerialized] public TweenComponent? anim;

    protected override void Start()
    {
        base.Start();
        // May be none; Restart checks it on each click, so the click then does nothing.
        anim = GetComponent<TweenComponent>();
        var button = GetComponent<Button>();
        if (button == null)
        {
            Debug.LogWarning($"ButtonAnimOnClick '{name}': no button on the object.");
            return;
        }
        button.onClick.AddListener(Restart);
    }

    void Restart()
    {
        if (anim != null) anim.DORestart();
    }
}

/// <summary>Plays the menu click sound whenever the object's button is clicked.</summary>
public class ClickSound : Behaviour
{
    protected override void Awake()
    {
        base.Awake();
        var button = GetComponent<Button>();
        if (button == null)
        {
            Debug.LogWarning($"ClickSound '{name}': no button on the object.");
            return;
        }
        button.onClick.AddListener(Play);
    }

    static void Play()
    {
        // Looked up per click, so a manager that appears after Awake is still used.
        var audio = GlobalAudioManager.Instance;
        if (audio != null) audio.PlaySound(audio.buttonClickAudio);
    }
}
