using Engine.Assets;
using Engine.Core;

namespace Kits.Shooter;

/// <summary>The states of the human AI's state machine.</summary>
public enum AIState
{
    /// <summary>Stands still (no waypoints to walk, or waiting at one).</summary>
    Idle,
    /// <summary>Walks from waypoint to waypoint of its area.</summary>
    Patrol,
    /// <summary>Makes for its custom starting point.</summary>
    GoToPoint,
    /// <summary>Runs toward its target, or to where it last saw it.</summary>
    Chase,
    /// <summary>Has its target in sight and in range: stands, faces it and shoots or strikes.</summary>
    Combat,
    /// <summary>Runs away from a threat.</summary>
    Flee,
    Dead,
}

/// <summary>What the AI does about a target it sees or a hit it takes.</summary>
public enum AIReaction
{
    Ignore,
    Attack,
    Flee,
}

/// <summary>The pace the AI walks its waypoints and its way to the starting point at.</summary>
public enum AIMovementSpeed
{
    Walking,
    Running,
    Sprinting,
}

/// <summary>
/// One behaviour of the human AI: how it starts, and how it reacts to targets and hits. Shared by
/// every character that runs it; a behaviour controller switches between them (a police officer's
/// normal and arrest behaviours).
/// </summary>
public sealed class AIBehaviour : DataAsset
{
    /// <summary>Where the behaviour starts when there is no custom starting point: Idle or Patrol.</summary>
    public AIState startState = AIState.Patrol;
    public AIReaction reactionToTarget = AIReaction.Attack;
    public AIReaction reactionToDamage = AIReaction.Attack;
    /// <summary>Targets within <see cref="huntRange"/> are known without being seen (a manhunt).</summary>
    public bool huntTargets;
    public float huntRange = 60f;
    public AIMovementSpeed patrolSpeed = AIMovementSpeed.Walking;
}

/// <summary>
/// Runs one <see cref="AIBehaviour"/> on the <see cref="HumanAI"/> of its object and lets the game
/// switch to another. While disabled it changes nothing; enabling it applies its behaviour again.
/// </summary>
public class AIBehaviourController : KitBehaviour
{
    public AIBehaviour? behaviour;

    [NonSerialized] HumanAI? ai;

    public HumanAI? AI
    {
        get
        {
            if (ai == null) ai = GetComponent<HumanAI>();
            return ai;
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (behaviour != null && AI != null) AI.ApplyBehaviour(behaviour, false);
    }

    /// <summary>Runs <paramref name="next"/>; with <paramref name="restart"/> the AI starts it from its start state.</summary>
    public void SetBehaviour(AIBehaviour? next, bool restart = true)
    {
        if (next == null)
        {
            Debug.LogWarning($"AIBehaviourController '{name}': no behaviour given; keeping the current one.");
            return;
        }
        behaviour = next;
        if (AI == null)
        {
            Debug.LogWarning($"AIBehaviourController '{name}': no HumanAI on the object; the behaviour waits for one.");
            return;
        }
        AI.ApplyBehaviour(next, restart);
    }

    /// <summary>Starts the current behaviour over.</summary>
    public void Restart()
    {
        if (behaviour != null && AI != null) AI.ApplyBehaviour(behaviour, true);
    }
}
