using Engine.Assets;
using Engine.Core;

namespace Engine.Animation;

public enum AnimatorControllerParameterType { Float, Int, Bool, Trigger }

public enum AnimatorConditionMode
{
    /// <summary>The bool or trigger is set.</summary>
    If,
    /// <summary>The bool is clear.</summary>
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

public sealed class AnimatorControllerParameter
{
    public string name = "";
    public AnimatorControllerParameterType type;
    public float defaultFloat;
    public int defaultInt;
    public bool defaultBool;

    public int nameHash => Animator.StringToHash(name);
}

public sealed class AnimatorCondition
{
    public AnimatorConditionMode mode;
    public string parameter = "";
    public float threshold;

    [NonSerialized] internal int parameterIndex = -1;
}

/// <summary>
/// A transition to another state, taken when all its conditions hold and, with an exit time, when the
/// source state's normalised time passes <see cref="exitTime"/> (in every loop when it is below 1).
/// </summary>
public sealed class AnimatorStateTransition
{
    public AnimatorState? destinationState;
    public readonly List<AnimatorCondition> conditions = new();
    public bool hasExitTime;
    public float exitTime = 0.75f;
    /// <summary>Duration in seconds when set, else a fraction of the source state's length.</summary>
    public bool hasFixedDuration = true;
    public float duration = 0.25f;
    /// <summary>Normalised time at which the destination starts.</summary>
    public float offset;
    /// <summary>For any-state transitions: whether it may fire while its destination is already playing.</summary>
    public bool canTransitionToSelf = true;

    [NonSerialized] internal int destinationIndex = -1;
    [NonSerialized] internal bool valid;

    public AnimatorStateTransition AddCondition(AnimatorConditionMode mode, float threshold, string parameter)
    {
        conditions.Add(new AnimatorCondition { mode = mode, threshold = threshold, parameter = parameter ?? "" });
        return this;
    }

    /// <summary>Requires a bool to be set, or a trigger (which the transition then consumes).</summary>
    public AnimatorStateTransition If(string parameter) => AddCondition(AnimatorConditionMode.If, 0f, parameter);
    public AnimatorStateTransition IfNot(string parameter) => AddCondition(AnimatorConditionMode.IfNot, 0f, parameter);
    public AnimatorStateTransition Greater(string parameter, float threshold) => AddCondition(AnimatorConditionMode.Greater, threshold, parameter);
    public AnimatorStateTransition Less(string parameter, float threshold) => AddCondition(AnimatorConditionMode.Less, threshold, parameter);
    public AnimatorStateTransition EqualTo(string parameter, float value) => AddCondition(AnimatorConditionMode.Equals, value, parameter);
    public AnimatorStateTransition NotEqualTo(string parameter, float value) => AddCondition(AnimatorConditionMode.NotEqual, value, parameter);

    public AnimatorStateTransition ExitTime(float normalizedExitTime)
    {
        hasExitTime = true;
        exitTime = normalizedExitTime;
        return this;
    }

    public AnimatorStateTransition NoExitTime()
    {
        hasExitTime = false;
        return this;
    }

    public AnimatorStateTransition FixedDuration(float seconds)
    {
        hasFixedDuration = true;
        duration = seconds;
        return this;
    }

    public AnimatorStateTransition NormalizedDuration(float fractionOfSource)
    {
        hasFixedDuration = false;
        duration = fractionOfSource;
        return this;
    }

    public AnimatorStateTransition Offset(float normalizedOffset)
    {
        offset = normalizedOffset;
        return this;
    }

    public AnimatorStateTransition CanTransitionToSelf(bool value)
    {
        canTransitionToSelf = value;
        return this;
    }
}

public sealed class AnimatorState
{
    public string name = "";
    public Motion? motion;
    public float speed = 1f;
    /// <summary>When set, the float parameter <see cref="speedParameter"/> multiplies <see cref="speed"/>.</summary>
    public bool speedParameterActive;
    public string speedParameter = "";
    public readonly List<AnimatorStateTransition> transitions = new();

    [NonSerialized] internal int nameHash, fullPathHash, speedParameterIndex = -1;

    public AnimatorState Speed(float value)
    {
        speed = value;
        return this;
    }

    public AnimatorState SpeedParameter(string parameter)
    {
        speedParameterActive = true;
        speedParameter = parameter ?? "";
        return this;
    }

    /// <summary>Adds a transition to <paramref name="destination"/>; with no condition set, it needs an exit time.</summary>
    public AnimatorStateTransition AddTransition(AnimatorState destination)
    {
        var t = new AnimatorStateTransition { destinationState = destination };
        transitions.Add(t);
        return t;
    }
}

public sealed class AnimatorControllerLayer
{
    public string name = "Base Layer";
    /// <summary>Weight the layer starts with (the base layer always counts as 1).</summary>
    public float defaultWeight = 1f;
    public readonly List<AnimatorState> states = new();
    public AnimatorState? defaultState;
    public readonly List<AnimatorStateTransition> anyStateTransitions = new();

    [NonSerialized] internal int defaultStateIndex;
    [NonSerialized] internal readonly Dictionary<int, int> stateByHash = new();

    /// <summary>Adds a state; the first one becomes the default state.</summary>
    public AnimatorState AddState(string stateName, Motion? motion = null)
    {
        var s = new AnimatorState { name = stateName ?? "", motion = motion };
        states.Add(s);
        if (defaultState == null) defaultState = s;
        return s;
    }

    public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination)
    {
        var t = new AnimatorStateTransition { destinationState = destination };
        anyStateTransitions.Add(t);
        return t;
    }

    public AnimatorState? FindState(string stateName)
    {
        for (int i = 0; i < states.Count; i++) if (states[i].name == stateName) return states[i];
        return null;
    }

    /// <summary>Index of the state with this short-name or full-path hash, or -1.</summary>
    internal int FindState(int hash) => stateByHash.TryGetValue(hash, out int index) ? index : -1;
}

/// <summary>
/// A state machine an <see cref="Animator"/> plays: parameters with defaults, layers of states with
/// clips or blend trees, and transitions between them. Shared by every animator that uses it; the
/// per-animator state lives in the animator. Built in code or read from data; it is checked and its
/// lookups are built the first time an animator uses it.
/// </summary>
public sealed class AnimatorController : DataAsset
{
    public readonly List<AnimatorControllerParameter> parameters = new();
    public readonly List<AnimatorControllerLayer> layers = new();

    [NonSerialized] bool prepared;
    [NonSerialized] readonly Dictionary<int, int> parameterByHash = new();
    [NonSerialized] internal AnimationClip[] allClips = Array.Empty<AnimationClip>();
    [NonSerialized] internal AnimatorBindingPlan? bindingPlan;

    public AnimatorController() => name = "Animator Controller";
    public AnimatorController(string name) => this.name = name;

    public AnimatorController AddParameter(string parameterName, AnimatorControllerParameterType type)
    {
        parameters.Add(new AnimatorControllerParameter { name = parameterName ?? "", type = type });
        prepared = false;
        return this;
    }

    public AnimatorController AddFloat(string parameterName, float defaultValue = 0f)
    {
        parameters.Add(new AnimatorControllerParameter { name = parameterName ?? "", type = AnimatorControllerParameterType.Float, defaultFloat = defaultValue });
        prepared = false;
        return this;
    }

    public AnimatorController AddInt(string parameterName, int defaultValue = 0)
    {
        parameters.Add(new AnimatorControllerParameter { name = parameterName ?? "", type = AnimatorControllerParameterType.Int, defaultInt = defaultValue });
        prepared = false;
        return this;
    }

    public AnimatorController AddBool(string parameterName, bool defaultValue = false)
    {
        parameters.Add(new AnimatorControllerParameter { name = parameterName ?? "", type = AnimatorControllerParameterType.Bool, defaultBool = defaultValue });
        prepared = false;
        return this;
    }

    public AnimatorController AddTrigger(string parameterName) => AddParameter(parameterName, AnimatorControllerParameterType.Trigger);

    public AnimatorControllerLayer AddLayer(string layerName, float defaultWeight = 1f)
    {
        var layer = new AnimatorControllerLayer { name = layerName ?? "", defaultWeight = defaultWeight };
        layers.Add(layer);
        prepared = false;
        return layer;
    }

    /// <summary>The first layer, made when there is none yet.</summary>
    public AnimatorControllerLayer baseLayer => layers.Count > 0 ? layers[0] : AddLayer("Base Layer");

    /// <summary>Index of the parameter with that name, or -1.</summary>
    public int FindParameter(string parameterName)
    {
        for (int i = 0; i < parameters.Count; i++) if (parameters[i].name == parameterName) return i;
        return -1;
    }

    internal int FindParameter(int hash)
    {
        Prepare();
        return parameterByHash.TryGetValue(hash, out int index) ? index : -1;
    }

    /// <summary>Checks the controller and builds its lookups; problems are logged and the faulty parts ignored.</summary>
    internal void Prepare()
    {
        if (prepared) return;
        prepared = true;
        string context = $"Animator controller '{name}'";

        parameterByHash.Clear();
        for (int i = 0; i < parameters.Count; i++)
        {
            int hash = Animator.StringToHash(parameters[i].name);
            if (!parameterByHash.TryAdd(hash, i)) Debug.LogWarning($"{context}: parameter '{parameters[i].name}' is declared twice; the first is used.");
        }

        var clips = new List<AnimationClip>();
        for (int l = 0; l < layers.Count; l++)
        {
            var layer = layers[l];
            layer.stateByHash.Clear();
            for (int s = 0; s < layer.states.Count; s++)
            {
                var state = layer.states[s];
                state.nameHash = Animator.StringToHash(state.name);
                state.fullPathHash = Animator.StringToHash(layer.name + "." + state.name);
                if (!layer.stateByHash.TryAdd(state.nameHash, s))
                    Debug.LogWarning($"{context}: layer '{layer.name}' has two states named '{state.name}'; the first is used.");
                layer.stateByHash.TryAdd(state.fullPathHash, s);
                state.speedParameterIndex = -1;
                if (state.speedParameterActive)
                {
                    state.speedParameterIndex = FindParameter(state.speedParameter);
                    if (state.speedParameterIndex < 0)
                        Debug.LogWarning($"{context}: state '{state.name}' uses the missing speed parameter '{state.speedParameter}'.");
                }
                CollectClips(state.motion, clips);
                if (state.motion is BlendTree tree) tree.Prepare(this, context);
            }
            int def = layer.defaultState != null ? layer.states.IndexOf(layer.defaultState) : -1;
            if (def < 0 && layer.states.Count > 0)
            {
                if (layer.defaultState != null) Debug.LogWarning($"{context}: the default state of layer '{layer.name}' is not in the layer; its first state is used.");
                def = 0;
            }
            layer.defaultStateIndex = def;

            for (int s = 0; s < layer.states.Count; s++)
            {
                var state = layer.states[s];
                for (int t = 0; t < state.transitions.Count; t++) PrepareTransition(state.transitions[t], layer, $"{context}: transition {state.name} -> ", false);
            }
            for (int t = 0; t < layer.anyStateTransitions.Count; t++) PrepareTransition(layer.anyStateTransitions[t], layer, $"{context}: transition Any State -> ", true);
        }
        allClips = clips.ToArray();
    }

    void PrepareTransition(AnimatorStateTransition t, AnimatorControllerLayer layer, string context, bool fromAny)
    {
        t.valid = false;
        var dest = t.destinationState;
        t.destinationIndex = dest == null ? -1 : layer.states.IndexOf(dest);
        string label = context + (dest == null ? "(none)" : dest.name);
        if (t.destinationIndex < 0)
        {
            Debug.LogWarning($"{label}: the destination is not a state of layer '{layer.name}'; the transition is ignored.");
            return;
        }
        if (t.conditions.Count == 0 && (!t.hasExitTime || fromAny))
        {
            Debug.LogWarning($"{label}: it has neither a condition nor an exit time; the transition is ignored.");
            return;
        }
        for (int c = 0; c < t.conditions.Count; c++)
        {
            var cond = t.conditions[c];
            cond.parameterIndex = FindParameter(cond.parameter);
            if (cond.parameterIndex < 0)
                Debug.LogWarning($"{label}: condition on the missing parameter '{cond.parameter}' never holds.");
        }
        if (!(t.duration >= 0f)) t.duration = 0f;
        t.valid = true;
    }

    static void CollectClips(Motion? motion, List<AnimationClip> into)
    {
        switch (motion)
        {
            case AnimationClip clip:
                if (!into.Contains(clip)) into.Add(clip);
                break;
            case BlendTree tree:
                for (int i = 0; i < tree.children.Count; i++) CollectClips(tree.children[i].motion, into);
                break;
        }
    }

    /// <summary>Marks the controller as changed, so its checks and lookups are rebuilt on next use.</summary>
    public void MarkChanged() => prepared = false;
}
