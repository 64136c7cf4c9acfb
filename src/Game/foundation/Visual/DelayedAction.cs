using Engine.Core;

namespace Korvel;

/// <summary>
/// Runs actions after a delay of game time, through the engine's invoke list: like a routine, what is
/// waiting is dropped when the object is switched off, and nothing is allocated per call, so shots can
/// queue them every frame.
/// </summary>
public class DelayedAction : Behaviour
{
    public void Enqueue(float delay, Action action)
    {
        if (action == null)
        {
            Debug.LogWarning($"DelayedAction '{name}': no action to run; ignored.");
            return;
        }
        if (!isActiveAndEnabled)
        {
            Debug.LogWarning($"DelayedAction '{name}': the object is switched off; the action was dropped.");
            return;
        }
        Invoke(action, delay);
    }
}
