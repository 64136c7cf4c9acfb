/*
 * Advances the state machine of one animated object and turns the outcome into bone transforms and
 * messages. Public calls change parameter values or queue state requests, and StepFrame later
 * applies them: UpdateLayer moves each layer's time and transitions, SamplePose mixes the clips
 * into bones, and DeliverEvents sends what was collected on the way. EnsureState must succeed
 * before the parameter arrays or layer states are indexed, and Bind must run before sampling,
 * because it sizes the pose arrays. The controller is read by index, while values, times and
 * weights live here. The blending buffers in PoseScratch are shared, so their contents hold for
 * one layer of one SamplePose call.
 */
using Engine.Core;

namespace Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the bones under its object: keeps the parameter values
/// and the state of every layer, runs the transitions, cross-fades, samples the clips into the bone
/// transforms and delivers clip events, once per frame after Update and the routines. Play, CrossFade
/// and the like take effect at the next animator step. A disabled animator leaves the pose as it is;
/// unless <see cref="keepAnimatorStateOnDisable"/> is set, enabling it again starts over from the
/// default states and parameter values.
/// </summary>
public sealed class Animator : Behaviour
{
    AnimatorController? controllerField;
    float speedField = 1f;
    public AnimatorUpdateMode updateMode = AnimatorUpdateMode.Normal;
    /// <summary>Accepted for compatibility: clips move bones only, never the animator's own object.</summary>
    public bool applyRootMotion;
    /// <summary>
    /// Read when the animator is enabled again, not when it is disabled, so it can still be changed
    /// in between.
    /// </summary>
    public bool keepAnimatorStateOnDisable;

    [NonSerialized] internal int systemSlot = -1;
    /// <summary>
    /// The controller the arrays below were built for. It can lag behind controllerField after an
    /// assignment, until EnsureState runs, so code that indexes those arrays reads this field and
    /// not controllerField.
    /// </summary>
    [NonSerialized] AnimatorController? stateController;
    /// <summary>
    /// Clearing stateReady restarts states and parameters, and clearing bindingsReady looks the
    /// bones up again at the next step. They are separate so that Rebind can renew bones without
    /// losing playback. resetOnEnable is set by OnDisable, so the very first enable does not throw
    /// away values set before it.
    /// </summary>
    [NonSerialized] bool stateReady, bindingsReady, resetOnEnable;
    /// <summary>
    /// The three value arrays have one entry per controller parameter and share its index. The
    /// parameter's type decides which array holds the live value; triggers live in boolValues.
    /// </summary>
    [NonSerialized] float[] floatValues = Array.Empty<float>();
    [NonSerialized] int[] intValues = Array.Empty<int>();
    [NonSerialized] bool[] boolValues = Array.Empty<bool>();
    [NonSerialized] LayerState[] layerStates = Array.Empty<LayerState>();
    /// <summary>
    /// Keys of the problems already warned about. Callers XOR a constant into the id, hash or layer
    /// number to keep different kinds of problem apart.
    /// </summary>
    [NonSerialized] HashSet<int>? reported;

    // Bindings: one entry per bone path any clip of the controller animates.
    [NonSerialized] Transform?[] bones = Array.Empty<Transform?>();
    /// <summary>
    /// Bit mask per bone, indexed like bones, telling which of rotation, position and scale are
    /// animated. Bind takes this array and clipBones from the plan by reference, so treat both as
    /// read-only here.
    /// </summary>
    [NonSerialized] byte[] channels = Array.Empty<byte>();
    // The pose written last; the blending buffers are shared (PoseScratch), the paths and maps are the controller's plan.
    [NonSerialized] Quaternion[] restRot = Array.Empty<Quaternion>(), outRot = Array.Empty<Quaternion>();
    /// <summary>
    /// The rest values are read from the bones in Bind and fill in for whatever the base layer's
    /// clips leave open. The out values are built up layer by layer and then written to the bones.
    /// </summary>
    [NonSerialized] Vector3[] restPos = Array.Empty<Vector3>(), outPos = Array.Empty<Vector3>();
    [NonSerialized] Vector3[] restScale = Array.Empty<Vector3>(), outScale = Array.Empty<Vector3>();
    /// <summary>
    /// For each clip, the bone index of each of its curves, in curve order. Clips are matched by
    /// identity, so two clips with the same name stay separate.
    /// </summary>
    [NonSerialized] Dictionary<AnimationClip, int[]> clipBones = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Filled while the layers advance and emptied after delivery; the list is kept between frames
    /// to avoid allocating.
    /// </summary>
    [NonSerialized] readonly List<AnimationEvent> firedEvents = new(8);

    const byte RotChannel = AnimatorBindingPlan.RotChannel, PosChannel = AnimatorBindingPlan.PosChannel, ScaleChannel = AnimatorBindingPlan.ScaleChannel;
    const int MaxRequests = 4;
    /// <summary>
    /// Limits how often one event can fire in a single advance, so a huge time step over a short
    /// loop does not flood the receivers.
    /// </summary>
    const int MaxEventPassesPerFrame = 4;

    /// <summary>
    /// Playback of one layer. Outside a transition current is the state that plays and next is
    /// stale. During one, current is the state being left and next the destination. Slot is a
    /// struct, so assigning next to current copies it.
    /// </summary>
    sealed class LayerState
    {
        public Slot current, next;
        public bool inTransition;
        /// <summary>
        /// Both in seconds; a duration given as a fraction is converted before it is stored here.
        /// </summary>
        public float transitionElapsed, transitionDuration;
        public float weight;
        public readonly Request[] requests = new Request[MaxRequests];
        public int requestCount;
        /// <summary>
        /// The share of next in the mix: 0.1 s into a 0.4 s transition gives 0.25. A duration of
        /// zero or less yields 1, which also avoids dividing by zero.
        /// </summary>
        public float Blend => !inTransition ? 0f : transitionDuration <= 0f ? 1f : Math.Clamp(transitionElapsed / transitionDuration, 0f, 1f);
    }

    struct Slot
    {
        /// <summary>
        /// Index into the layer's states, or -1 for a layer without states, which the step and the
        /// sampling skip.
        /// </summary>
        public int state;
        /// <summary>
        /// Normalised time, where 1 is one full pass and a loop counts on: 2.25 is a quarter into
        /// the third pass. It is a double so that small steps still register after many passes.
        /// prevTime is the value before the last advance; the span between them is the window for
        /// events and exit times.
        /// </summary>
        public double time, prevTime;
        /// <summary>Entered since the last advance: the first advance also counts its start point.</summary>
        public bool fresh;
    }

    enum RequestKind { Play, CrossFade }

    /// <summary>
    /// A queued Play or CrossFade, with the state already resolved to an index of its layer.
    /// </summary>
    struct Request
    {
        public RequestKind kind;
        public int state;
        /// <summary>
        /// Start point: a fraction of the state's length, or seconds when fixedTime is set.
        /// Negative infinity means none was given, which lets a state that is already playing carry
        /// on.
        /// </summary>
        public float time;
        public bool fixedTime;
        public float duration;
        public bool fixedDuration;
    }

    // ------------------------------------------------------------------ properties

    public AnimatorController? runtimeAnimatorController
    {
        get => controllerField;
        set
        {
            // Assigning the same controller again changes nothing, so playback is not restarted. A
            // different one just marks state and bindings as stale; the rebuild waits until they
            // are needed.
            if (ReferenceEquals(controllerField, value)) return;
            controllerField = value;
            stateReady = false;
            bindingsReady = false;
        }
    }

    /// <summary>Playback speed of the whole animator (1 = normal; 0 holds the pose).</summary>
    public float speed
    {
        get => speedField;
        // NaN or infinity would spoil every slot's time for good, so they become 1. Negative
        // values are kept and run time backwards, in which case Advance collects no events.
        set => speedField = float.IsNaN(value) || float.IsInfinity(value) ? 1f : value;
    }

    /// <summary>
    /// Reads the assigned controller directly, so asking for the count does not build the
    /// animator's state.
    /// </summary>
    public int layerCount => controllerField == null ? 0 : controllerField.layers.Count;

    // ------------------------------------------------------------------ lifecycle

    protected override void OnEnable()
    {
        // Only the states and parameters start over. The bindings are left as they are, so the
        // rest pose captured earlier stays in use.
        if (resetOnEnable && !keepAnimatorStateOnDisable) stateReady = false;
        resetOnEnable = false;
        AnimatorSystem.Add(this);
    }

    protected override void OnDisable()
    {
        AnimatorSystem.Remove(this);
        resetOnEnable = true;
    }

    protected override void OnDestroy() => AnimatorSystem.Remove(this);

    // ------------------------------------------------------------------ hashes

    static readonly uint[] crcTable = BuildCrcTable();

    /// <summary>
    /// Precomputes the CRC step for each possible byte value, so that hashing needs one lookup per
    /// byte instead of eight shifts.
    /// </summary>
    static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            // Bits leave at the low end, which goes with the reflected form of the CRC-32
            // polynomial. Changing the constant or the direction would change every hash,
            // including ids that callers have stored.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[i] = c;
        }
        return table;
    }

    /// <summary>
    /// A stable 32-bit hash (CRC-32 of the UTF-8 text) of a state, parameter or layer name. States
    /// answer to the hash of their own name and to that of "Layer.State".
    /// </summary>
    public static int StringToHash(string name)
    {
        // Null and empty names give 0, the value BlendValue reads as having no parameter.
        if (string.IsNullOrEmpty(name)) return 0;
        uint crc = 0xFFFFFFFFu;
        for (int i = 0; i < name.Length; i++)
        {
            int cp = name[i];
            // A surrogate pair is joined into one code point, as UTF-8 requires, and the extra
            // increment skips its second half. A lone surrogate is not joined and goes through the
            // three-byte branch below instead of throwing.
            if (char.IsHighSurrogate(name[i]) && i + 1 < name.Length && char.IsLowSurrogate(name[i + 1]))
            {
                cp = char.ConvertToUtf32(name[i], name[i + 1]);
                i++;
            }
            if (cp < 0x80) crc = Crc(crc, cp);
            else if (cp < 0x800)
            {
                // Two-byte form, with the top bits in the lead byte and six bits in the next. For
                // example U+00E9 gives 0xC3 and then 0xA9. The longer forms below follow the same
                // pattern.
                crc = Crc(crc, 0xC0 | (cp >> 6));
                crc = Crc(crc, 0x80 | (cp & 0x3F));
            }
            else if (cp < 0x10000)
            {
                crc = Crc(crc, 0xE0 | (cp >> 12));
                crc = Crc(crc, 0x80 | ((cp >> 6) & 0x3F));
                crc = Crc(crc, 0x80 | (cp & 0x3F));
            }
            else
            {
                crc = Crc(crc, 0xF0 | (cp >> 18));
                crc = Crc(crc, 0x80 | ((cp >> 12) & 0x3F));
                crc = Crc(crc, 0x80 | ((cp >> 6) & 0x3F));
                crc = Crc(crc, 0x80 | (cp & 0x3F));
            }
        }
        // The final inversion belongs to CRC-32. Hashes with the top bit set come out as negative
        // ints, so a negative id is perfectly valid.
        return unchecked((int)(crc ^ 0xFFFFFFFFu));
    }

    /// <summary>
    /// The low byte of the running value, mixed with the new byte, picks the table entry. The order
    /// of bytes therefore matters.
    /// </summary>
    static uint Crc(uint crc, int b) => crcTable[(crc ^ (uint)b) & 0xFF] ^ (crc >> 8);

    // ------------------------------------------------------------------ parameters

    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value, name);
    /// <summary>
    /// The id overloads pass a null name, so a warning shows the number instead. The string
    /// overloads hash the name at each call, which callers can avoid by keeping the id.
    /// </summary>
    public void SetFloat(int id, float value) => SetFloat(id, value, null);
    public float GetFloat(string name) => GetFloat(StringToHash(name), name);
    public float GetFloat(int id) => GetFloat(id, null);
    public void SetInteger(string name, int value) => SetInteger(StringToHash(name), value, name);
    public void SetInteger(int id, int value) => SetInteger(id, value, null);
    public int GetInteger(string name) => GetInteger(StringToHash(name), name);
    public int GetInteger(int id) => GetInteger(id, null);
    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value, name, false);
    public void SetBool(int id, bool value) => SetBool(id, value, null, false);
    /// <summary>Reads a bool, or whether a trigger is set.</summary>
    public bool GetBool(string name) => GetBool(StringToHash(name), name);
    public bool GetBool(int id) => GetBool(id, null);
    /// <summary>Sets a trigger: it stays set until a transition that tests it fires, or until reset.</summary>
    public void SetTrigger(string name) => SetBool(StringToHash(name), true, name, true);
    /// <summary>
    /// Goes through SetBool with the trigger flag, which makes Parameter insist on a trigger and
    /// refuse a plain bool.
    /// </summary>
    public void SetTrigger(int id) => SetBool(id, true, null, true);
    public void ResetTrigger(string name) => SetBool(StringToHash(name), false, name, true);
    public void ResetTrigger(int id) => SetBool(id, false, null, true);

    /// <summary>
    /// A missing parameter or one of another type is reported by Parameter and the value dropped.
    /// Nothing is converted, so an int parameter cannot be set through here.
    /// </summary>
    void SetFloat(int id, float value, string? name)
    {
        int p = Parameter(id, name, AnimatorControllerParameterType.Float);
        if (p >= 0) floatValues[p] = value;
    }

    float GetFloat(int id, string? name)
    {
        int p = Parameter(id, name, AnimatorControllerParameterType.Float);
        return p >= 0 ? floatValues[p] : 0f;
    }

    void SetInteger(int id, int value, string? name)
    {
        int p = Parameter(id, name, AnimatorControllerParameterType.Int);
        if (p >= 0) intValues[p] = value;
    }

    int GetInteger(int id, string? name)
    {
        int p = Parameter(id, name, AnimatorControllerParameterType.Int);
        return p >= 0 ? intValues[p] : 0;
    }

    /// <summary>
    /// Bools and triggers share boolValues; the flag affects the type check and nothing else.
    /// </summary>
    void SetBool(int id, bool value, string? name, bool trigger)
    {
        int p = Parameter(id, name, trigger ? AnimatorControllerParameterType.Trigger : AnimatorControllerParameterType.Bool);
        if (p >= 0) boolValues[p] = value;
    }

    bool GetBool(int id, string? name)
    {
        int p = Parameter(id, name, AnimatorControllerParameterType.Bool);
        return p >= 0 && boolValues[p];
    }

    /// <summary>The index of a parameter of a fitting type, or -1 (reported once per name).</summary>
    int Parameter(int id, string? name, AnimatorControllerParameterType type)
    {
        // This may build the state first, which is why parameters can be set before the animator
        // has made its first step.
        if (!Ready()) return -1;
        int p = stateController!.FindParameter(id);
        if (p < 0)
        {
            if (FirstReport(id)) Debug.LogWarning($"Animator on '{gameObject.name}': parameter '{name ?? id.ToString()}' does not exist.");
            return -1;
        }
        var actual = stateController.parameters[p].type;
        bool boolish = type == AnimatorControllerParameterType.Bool || type == AnimatorControllerParameterType.Trigger;
        bool actualBoolish = actual == AnimatorControllerParameterType.Bool || actual == AnimatorControllerParameterType.Trigger;
        // The match is lenient in one direction: a call asking for a bool accepts a trigger, so
        // GetBool can read one, while a call asking for a trigger rejects a bool. Numbers must
        // match exactly.
        if (actual == type || (boolish && actualBoolish && type == AnimatorControllerParameterType.Bool)) return p;
        // The XOR gives the wrong-type warning a key of its own, so it is not silenced by an
        // earlier missing-parameter warning for the same id.
        if (FirstReport(id ^ 0x5bd1e995)) Debug.LogWarning($"Animator on '{gameObject.name}': parameter '{name ?? id.ToString()}' is a {actual}, not a {type}.");
        return -1;
    }

    /// <summary>Whether there is a controller to work with; reports (once) when there is none.</summary>
    bool Ready()
    {
        // Queries that call EnsureState directly, such as HasState, stay silent without a
        // controller; calls that come through here warn.
        if (EnsureState()) return true;
        if (FirstReport(0x6a09e667)) Debug.LogWarning($"Animator on '{gameObject.name}' has no animator controller.");
        return false;
    }

    /// <summary>True the first time a problem is seen, so a bad call made every frame warns once and builds no message after that.</summary>
    bool FirstReport(int key)
    {
        // Created at the first problem, so an animator without any carries no set. It is not
        // emptied when the controller changes, so a key warned about once stays quiet for this
        // animator.
        reported ??= new HashSet<int>();
        return reported.Add(key);
    }

    // ------------------------------------------------------------------ states

    /// <summary>
    /// Switches a layer (or the first layer that has the state, for layer -1) to a state at the next
    /// animator step. Without a normalised time, a state that is already playing keeps playing and
    /// another one starts at 0.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
        => Queue(StringToHash(stateName), stateName, layer, new Request { kind = RequestKind.Play, time = normalizedTime });

    /// <summary>
    /// The default start time of negative infinity is what ApplyRequest tests to leave a playing
    /// state alone. Passing 0 instead restarts it.
    /// </summary>
    public void Play(int stateNameHash, int layer = -1, float normalizedTime = float.NegativeInfinity)
        => Queue(stateNameHash, null, layer, new Request { kind = RequestKind.Play, time = normalizedTime });

    /// <summary>
    /// Blends to a state over a fraction of the current state's length. Without an offset, a state
    /// that is already playing is left alone and another one starts at 0.
    /// </summary>
    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity)
        => Queue(StringToHash(stateName), stateName, layer, new Request { kind = RequestKind.CrossFade, time = normalizedTimeOffset, duration = normalizedTransitionDuration });

    public void CrossFade(int stateHashName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity)
        => Queue(stateHashName, null, layer, new Request { kind = RequestKind.CrossFade, time = normalizedTimeOffset, duration = normalizedTransitionDuration });

    /// <summary>Blends to a state over <paramref name="fixedTransitionDuration"/> seconds, starting it <paramref name="fixedTimeOffset"/> seconds in.</summary>
    public void CrossFadeInFixedTime(string stateName, float fixedTransitionDuration, int layer = -1, float fixedTimeOffset = 0f)
        => Queue(StringToHash(stateName), stateName, layer, new Request { kind = RequestKind.CrossFade, time = fixedTimeOffset, fixedTime = true, duration = fixedTransitionDuration, fixedDuration = true });

    /// <summary>
    /// The offset defaults to 0 and not to negative infinity, so unlike CrossFade this blends to a
    /// fresh start even when the state is already playing.
    /// </summary>
    public void CrossFadeInFixedTime(int stateHashName, float fixedTransitionDuration, int layer = -1, float fixedTimeOffset = 0f)
        => Queue(stateHashName, null, layer, new Request { kind = RequestKind.CrossFade, time = fixedTimeOffset, fixedTime = true, duration = fixedTransitionDuration, fixedDuration = true });

    /// <summary>
    /// The name is resolved here, at the call, so a wrong one is reported at once; the switch
    /// itself waits for UpdateLayer. Requests sit in the layer state, so those still waiting are
    /// lost when EnsureState rebuilds it.
    /// </summary>
    void Queue(int hash, string? name, int layer, Request request)
    {
        if (!Ready()) return;
        var layers = stateController!.layers;
        int state = -1;
        if (layer < 0)
        {
            // With a negative layer the search goes from the base layer up and stops at the first
            // match, and layer then becomes the index found.
            for (int l = 0; l < layers.Count && state < 0; l++)
            {
                state = layers[l].FindState(hash);
                if (state >= 0) layer = l;
            }
        }
        else if (layer < layers.Count) state = layers[layer].FindState(hash);
        else
        {
            if (FirstReport(layer ^ 0x3c6ef372)) Debug.LogWarning($"Animator on '{gameObject.name}': layer {layer} does not exist.");
            return;
        }
        if (state < 0)
        {
            // If no layer matched, layer is still negative here, so returning now is also what
            // keeps it from indexing layerStates below.
            if (FirstReport(hash ^ 0x27d4eb2d)) Debug.LogWarning($"Animator on '{gameObject.name}': state '{name ?? hash.ToString()}' could not be found.");
            return;
        }
        request.state = state;
        var ls = layerStates[layer];
        // When the queue is full the oldest request gives way, because later calls express the
        // newer intent: A, B, C, D followed by E leaves B, C, D, E.
        if (ls.requestCount == MaxRequests)
        {
            Array.Copy(ls.requests, 1, ls.requests, 0, MaxRequests - 1);
            ls.requestCount--;
        }
        ls.requests[ls.requestCount++] = request;
    }

    /// <summary>
    /// During a transition this is still the state being left. Requests waiting in the queue do not
    /// show up until the next step.
    /// </summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        if (!CheckLayer(layerIndex)) return default;
        return Info(layerIndex, layerStates[layerIndex].current);
    }

    /// <summary>The state a layer is blending to, or an empty info when it is not in a transition.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layerIndex)
    {
        if (!CheckLayer(layerIndex)) return default;
        var ls = layerStates[layerIndex];
        return ls.inTransition ? Info(layerIndex, ls.next) : default;
    }

    public bool IsInTransition(int layerIndex) => CheckLayer(layerIndex) && layerStates[layerIndex].inTransition;

    /// <summary>
    /// A plain query: a missing controller or a layer out of range gives false without a warning.
    /// </summary>
    public bool HasState(int layerIndex, int stateID)
    {
        if (!EnsureState() || layerIndex < 0 || layerIndex >= layerStates.Length) return false;
        return stateController!.layers[layerIndex].FindState(stateID) >= 0;
    }

    public float GetLayerWeight(int layerIndex) => CheckLayer(layerIndex) ? layerStates[layerIndex].weight : 0f;

    /// <summary>Sets how much a layer overrides the ones below it (the base layer always counts fully).</summary>
    public void SetLayerWeight(int layerIndex, float weight)
    {
        // NaN becomes 0, since it would pass through Clamp. A weight set on layer 0 is stored and
        // returned, but the step and the sampling use 1 for that layer.
        if (CheckLayer(layerIndex)) layerStates[layerIndex].weight = Math.Clamp(float.IsNaN(weight) ? 0f : weight, 0f, 1f);
    }

    public int GetLayerIndex(string layerName)
    {
        if (!EnsureState()) return -1;
        var layers = stateController!.layers;
        for (int i = 0; i < layers.Count; i++) if (layers[i].name == layerName) return i;
        return -1;
    }

    bool CheckLayer(int layerIndex)
    {
        if (!Ready()) return false;
        if (layerIndex >= 0 && layerIndex < layerStates.Length) return true;
        // Uses the same key as Queue, so a wrong layer index is reported once across both.
        if (FirstReport(layerIndex ^ 0x3c6ef372)) Debug.LogWarning($"Animator on '{gameObject.name}': layer {layerIndex} does not exist.");
        return false;
    }

    AnimatorStateInfo Info(int layer, in Slot slot)
    {
        if (slot.state < 0) return default;
        var state = stateController!.layers[layer].states[slot.state];
        float mult = SpeedMultiplier(state);
        float total = state.speed * mult;
        float motionLength = MotionLength(state.motion);
        // The length is the time one pass takes at the state's speed: a 2 s motion at speed 2 with
        // multiplier 0.5 reports 2 s, and with multiplier 1 it reports 1 s. Near zero speed the
        // plain motion length is given, to avoid dividing by zero. The animator's own speed is not
        // included.
        float length = MathF.Abs(total) > 1e-6f ? motionLength / MathF.Abs(total) : motionLength;
        bool loop = state.motion != null && state.motion.isLooping;
        return new AnimatorStateInfo(state.fullPathHash, state.nameHash, (float)slot.time, length, state.speed, mult, loop);
    }

    /// <summary>
    /// Binds the bone paths again (after the model under the animator was swapped) and poses the new
    /// bones at once; the state, its time and the parameters are kept.
    /// </summary>
    public void Rebind()
    {
        // Cleared before the early return, so that even if posing is not possible now, the next
        // step will bind again.
        bindingsReady = false;
        if (!EnsureState() || owner == null || isDestroyed) return;
        Bind();
        SamplePose();
    }

    // ------------------------------------------------------------------ set-up

    /// <summary>Builds the per-animator state for the controller when it is missing or stale.</summary>
    bool EnsureState()
    {
        var controller = controllerField;
        if (controller == null) return false;
        // The cheap path taken by nearly every call. Past it, the arrays are replaced as a whole,
        // so parameter values, layer weights, times and queued requests all start over. Bindings
        // are not touched here.
        if (stateReady && ReferenceEquals(stateController, controller)) return true;
        controller.Prepare();
        stateController = controller;
        stateReady = true;

        var ps = controller.parameters;
        floatValues = new float[ps.Count];
        intValues = new int[ps.Count];
        boolValues = new bool[ps.Count];
        for (int i = 0; i < ps.Count; i++)
        {
            floatValues[i] = ps[i].defaultFloat;
            intValues[i] = ps[i].defaultInt;
            // Triggers start unset, whatever their defaultBool says.
            boolValues[i] = ps[i].type == AnimatorControllerParameterType.Bool && ps[i].defaultBool;
        }

        var layers = controller.layers;
        layerStates = new LayerState[layers.Count];
        for (int l = 0; l < layers.Count; l++)
        {
            var ls = new LayerState { weight = l == 0 ? 1f : Math.Clamp(layers[l].defaultWeight, 0f, 1f) };
            // The default state starts at time 0 and is marked fresh, so an event placed right at
            // the start can fire on the first advance.
            ls.current = new Slot { state = layers[l].defaultStateIndex, fresh = true };
            if (layers[l].states.Count == 0)
            {
                // Replaces the default index, so UpdateLayer, SamplePose and Info recognise the
                // empty layer and do not index its states.
                ls.current.state = -1;
                Debug.LogWarning($"Animator controller '{controller.name}': layer '{layers[l].name}' has no states.");
            }
            layerStates[l] = ls;
        }
        return true;
    }

    /// <summary>
    /// Looks up the bones and captures their rest pose. It needs stateController, so call it after
    /// EnsureState has returned true.
    /// </summary>
    void Bind()
    {
        var plan = AnimatorBindingPlan.For(stateController!);
        var root = transform;
        var paths = plan.paths;
        int n = paths.Length;
        bones = n == 0 ? Array.Empty<Transform?>() : new Transform?[n];
        for (int b = 0; b < n; b++)
        {
            var path = paths[b];
            // An empty path means the animator's own object. A bone that is not found keeps a null
            // entry rather than being left out, because the plan's channels and maps refer to
            // bones by index.
            var bone = path.Length == 0 ? root : root.Find(path);
            if (bone == null)
                Debug.LogWarning($"Animator on '{gameObject.name}': clip '{plan.firstClips[b].name}' animates '{path}', which is not under it.");
            bones[b] = bone;
        }
        channels = plan.channels;
        clipBones = plan.clipBones;
        restRot = new Quaternion[n]; outRot = new Quaternion[n];
        restPos = new Vector3[n]; outPos = new Vector3[n];
        restScale = new Vector3[n]; outScale = new Vector3[n];
        // SamplePose clears and fills the first n entries of the shared buffers, so room for this
        // animator's bones is asked for here.
        PoseScratch.Reserve(n);
        // The rest pose is whatever the bones hold at this moment. Missing bones get neutral
        // values, which are blended like the others but not written.
        for (int b = 0; b < n; b++)
        {
            var t = bones[b];
            restRot[b] = t != null ? t.localRotation : Quaternion.Identity;
            restPos[b] = t != null ? t.localPosition : Vector3.Zero;
            restScale[b] = t != null ? t.localScale : Vector3.One;
        }
        bindingsReady = true;
    }

    // ------------------------------------------------------------------ the step

    /// <summary>One animator step: requests, time, events, transitions, pose, then the events are delivered.</summary>
    internal void StepFrame(float scaledDelta, float unscaledDelta)
    {
        if (!EnsureState()) return;
        // Binding waits for the first step after a change, so assigning a controller does no
        // lookup by itself.
        if (!bindingsReady) Bind();
        // The animator's speed scales transitions as well as playback, because this one step
        // drives both.
        float dt = (updateMode == AnimatorUpdateMode.UnscaledTime ? unscaledDelta : scaledDelta) * speedField;
        // Drops events left behind if an earlier delivery was cut short by an exception.
        firedEvents.Clear();
        for (int l = 0; l < layerStates.Length; l++) UpdateLayer(l, dt);
        // The pose is written before the events go out, so receivers see the bones where this
        // frame puts them. A Play called from a receiver is queued for the next step.
        SamplePose();
        DeliverEvents();
    }

    void UpdateLayer(int l, float dt)
    {
        var ls = layerStates[l];
        if (ls.current.state < 0) return;
        var layer = stateController!.layers[l];

        // Requests run in call order and before time moves, so a state started here already
        // advances by this step's dt.
        for (int r = 0; r < ls.requestCount; r++) ApplyRequest(ls, layer, ls.requests[r]);
        ls.requestCount = 0;

        // The weights are taken before time moves, so both states' events are judged by the blend
        // at the start of the step.
        float blend = ls.Blend;
        float layerWeight = l == 0 ? 1f : ls.weight;
        // The state being left keeps running during a transition, so the blend mixes two moving
        // poses.
        Advance(layer, ref ls.current, dt, layerWeight * (1f - blend));
        if (ls.inTransition)
        {
            Advance(layer, ref ls.next, dt, layerWeight * blend);
            // Uses the size of dt, so a transition also finishes when the animator runs backwards.
            // With a speed of 0 it stands still.
            ls.transitionElapsed += MathF.Abs(dt);
            if (ls.transitionElapsed >= ls.transitionDuration)
            {
                // The destination takes over with its time and window intact, so the exit-time
                // test right below already applies to it.
                ls.current = ls.next;
                ls.inTransition = false;
            }
        }
        // Comes last, so a transition that fires now shows its first movement at the next step.
        EvaluateTransitions(ls, layer);
    }

    void ApplyRequest(LayerState ls, AnimatorControllerLayer layer, in Request rq)
    {
        bool keepPlaying = float.IsNegativeInfinity(rq.time);
        // While blending, the destination counts as the playing state.
        int playing = ls.inTransition ? ls.next.state : ls.current.state;
        if (rq.kind == RequestKind.Play)
        {
            if (keepPlaying)
            {
                // A Play without a start time is harmless when repeated each frame. If the state
                // is the destination of a running blend, the blend is cut short and its time kept.
                // If it is the one being left, it starts again at 0 below.
                if (!ls.inTransition && ls.current.state == rq.state) return;
                if (ls.inTransition && ls.next.state == rq.state)
                {
                    ls.current = ls.next;
                    ls.inTransition = false;
                    return;
                }
            }
            ls.current = NewSlot(rq.state, keepPlaying || float.IsNaN(rq.time) ? 0f : rq.time);
            ls.inTransition = false;
            return;
        }
        // Keeps a CrossFade repeated each frame from restarting its blend. Giving an offset
        // bypasses this and blends to a new start.
        if (keepPlaying && playing == rq.state) return;
        var target = layer.states[rq.state];
        float offset = keepPlaying || float.IsNaN(rq.time) ? 0f : rq.time;
        if (rq.fixedTime)
        {
            // Turns seconds into a fraction of the state's pass: 0.5 s into a state of 2 s becomes
            // 0.25. A state without length starts at 0.
            float len = StateSeconds(target);
            offset = len > 0f ? offset / len : 0f;
        }
        // A relative duration is measured against current, the state being left, even when a
        // transition is running: 0.25 of a 2 s state is 0.5 s. It is worked out before
        // StartTransition may replace current.
        float seconds = rq.fixedDuration ? rq.duration : rq.duration * StateSeconds(layer.states[ls.current.state]);
        StartTransition(ls, rq.state, seconds, offset);
    }

    /// <summary>
    /// Equal time and prevTime make an empty window until the first advance; fresh then lets that
    /// advance count the start point itself.
    /// </summary>
    static Slot NewSlot(int state, float normalizedTime) => new() { state = state, time = normalizedTime, prevTime = normalizedTime, fresh = true };

    void StartTransition(LayerState ls, int destination, float seconds, float offset)
    {
        // A transition interrupted by another goes on from whichever state weighs more.
        if (ls.inTransition && ls.Blend >= 0.5f) ls.current = ls.next;
        // Written as a negated comparison so that NaN, like zero and negative durations, becomes
        // an immediate switch.
        if (!(seconds > 0f))
        {
            ls.current = NewSlot(destination, offset);
            ls.inTransition = false;
            return;
        }
        // If an older transition was running with a blend below one half, its destination is
        // simply replaced here and current goes on.
        ls.next = NewSlot(destination, offset);
        ls.inTransition = true;
        ls.transitionElapsed = 0f;
        ls.transitionDuration = seconds;
    }

    void Advance(AnimatorControllerLayer layer, ref Slot slot, float dt, float weight)
    {
        var state = layer.states[slot.state];
        float motionLength = MotionLength(state.motion);
        // A motion without length is treated as lasting one second, so the state's time still
        // moves and exit times can be reached.
        if (motionLength <= 0f) motionLength = 1f;
        slot.prevTime = slot.time;
        // Seconds become a fraction of the pass: 0.1 s at speed 2 on a 4 s motion adds 0.05. For a
        // blend tree the length follows the present weights, so its pace changes with the
        // parameters.
        slot.time += dt * state.speed * SpeedMultiplier(state) / motionLength;
        // Events are collected only when time runs forward. If it stood still, fresh stays set, so
        // a paused state can still fire its start event once it moves.
        if (slot.time > slot.prevTime)
        {
            if (weight > 0f) CollectEvents(state.motion, slot.prevTime, slot.time, slot.fresh, weight);
            slot.fresh = false;
        }
    }

    /// <summary>
    /// Fires at most one transition per step. Transitions from any state are tried first and the
    /// first match in list order wins, so the order of both lists is their priority.
    /// </summary>
    void EvaluateTransitions(LayerState ls, AnimatorControllerLayer layer)
    {
        int playing = ls.inTransition ? ls.next.state : ls.current.state;
        var any = layer.anyStateTransitions;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if (!t.valid) continue;
            // Without this check a condition that stays true would restart its own destination at
            // each step.
            if (t.destinationIndex == playing && !t.canTransitionToSelf) continue;
            if (!ConditionsHold(t)) continue;
            Fire(ls, layer, t);
            return;
        }
        // A state's own transitions wait until the running blend has ended; those from any state,
        // tested above, can interrupt it.
        if (ls.inTransition) return;
        var state = layer.states[ls.current.state];
        var list = state.transitions;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (!t.valid) continue;
            // Exit time and conditions must hold in the same step. In a loop with an exit time
            // below 1, a miss means waiting for the next pass.
            if (t.hasExitTime && !ExitTimeReached(ls.current, state, t.exitTime)) continue;
            if (!ConditionsHold(t)) continue;
            Fire(ls, layer, t);
            return;
        }
    }

    bool ExitTimeReached(in Slot slot, AnimatorState state, float exitTime)
    {
        bool loop = state.motion != null && state.motion.isLooping;
        // From 1 up, the exit time counts total passes, so 2.5 is met after two and a half and
        // stays met. Below 1 in a loop, the window must cross it: for 0.75, moving from 1.7 to 1.8
        // qualifies, while 1.8 to 1.9 does not.
        if (!loop || exitTime >= 1f) return slot.time >= exitTime;
        // In a loop, an exit time below 1 comes round once per pass.
        return Passes(slot.prevTime, slot.time, exitTime, true, slot.fresh) > 0;
    }

    /// <summary>
    /// All conditions must hold. An empty list counts as holding, so such a transition depends on
    /// its exit time, if it has one.
    /// </summary>
    bool ConditionsHold(AnimatorStateTransition t)
    {
        var conditions = t.conditions;
        for (int i = 0; i < conditions.Count; i++)
        {
            var c = conditions[i];
            int p = c.parameterIndex;
            // A condition whose parameter has no index blocks the whole transition instead of
            // being ignored.
            if (p < 0) return false;
            var type = stateController!.parameters[p].type;
            bool holds;
            switch (c.mode)
            {
                case AnimatorConditionMode.If: holds = boolValues[p]; break;
                case AnimatorConditionMode.IfNot: holds = !boolValues[p]; break;
                case AnimatorConditionMode.Greater: holds = Number(p, type) > c.threshold; break;
                case AnimatorConditionMode.Less: holds = Number(p, type) < c.threshold; break;
                // For an int parameter the threshold is rounded to a whole number first, so 2.6
                // compares as 3, and halves go to the even neighbour, so 2.5 compares as 2. Other
                // types are compared exactly.
                case AnimatorConditionMode.Equals: holds = type == AnimatorControllerParameterType.Int ? intValues[p] == (int)MathF.Round(c.threshold) : Number(p, type) == c.threshold; break;
                case AnimatorConditionMode.NotEqual: holds = type == AnimatorControllerParameterType.Int ? intValues[p] != (int)MathF.Round(c.threshold) : Number(p, type) != c.threshold; break;
                default: holds = false; break;
            }
            if (!holds) return false;
        }
        return true;
    }

    /// <summary>
    /// Lets numeric conditions and blend trees read any parameter type: a bool or trigger counts as
    /// 1 when set and 0 otherwise.
    /// </summary>
    float Number(int p, AnimatorControllerParameterType type) => type switch
    {
        AnimatorControllerParameterType.Float => floatValues[p],
        AnimatorControllerParameterType.Int => intValues[p],
        _ => boolValues[p] ? 1f : 0f,
    };

    void Fire(LayerState ls, AnimatorControllerLayer layer, AnimatorStateTransition t)
    {
        // The triggers the transition tested are used up.
        var conditions = t.conditions;
        // The reset happens at once and layers update from the bottom up, so a layer updated later
        // in this step no longer sees the trigger. Values are cleared whatever mode the condition
        // used.
        for (int i = 0; i < conditions.Count; i++)
        {
            int p = conditions[i].parameterIndex;
            if (p >= 0 && stateController!.parameters[p].type == AnimatorControllerParameterType.Trigger) boolValues[p] = false;
        }
        // As in ApplyRequest, a relative duration refers to the state being left and must be
        // computed before StartTransition changes current.
        float seconds = t.hasFixedDuration ? t.duration : t.duration * StateSeconds(layer.states[ls.current.state]);
        StartTransition(ls, t.destinationIndex, seconds, t.offset);
    }

    // ------------------------------------------------------------------ motion maths

    float SpeedMultiplier(AnimatorState state)
    {
        // Without a speed parameter, or with one that is not a float, the multiplier is 1.
        int p = state.speedParameterIndex;
        return p >= 0 && stateController!.parameters[p].type == AnimatorControllerParameterType.Float ? floatValues[p] : 1f;
    }

    /// <summary>Seconds one pass of the state takes at its speed.</summary>
    float StateSeconds(AnimatorState state)
    {
        float total = MathF.Abs(state.speed * SpeedMultiplier(state));
        float len = MotionLength(state.motion);
        // Close to zero speed the plain motion length is returned, which keeps durations derived
        // from it finite.
        return total > 1e-6f ? len / total : len;
    }

    float BlendValue(int hash)
    {
        // Hash 0 means the axis has no parameter. An unknown hash also gives 0, without the
        // warning that Parameter would log, as this runs several times per step.
        if (hash == 0) return 0f;
        int p = stateController!.FindParameter(hash);
        return p >= 0 ? Number(p, stateController.parameters[p].type) : 0f;
    }

    void TreeWeights(BlendTree tree, Span<float> weights)
        => tree.ComputeWeights(BlendValue(tree.parameterHash), BlendValue(tree.parameterHashY), weights);

    float MotionLength(Motion? motion)
    {
        if (motion is AnimationClip clip) return clip.length;
        if (motion is not BlendTree tree) return 0f;
        int n = tree.children.Count;
        // A tree whose order array does not match its children is treated as empty. CollectEvents
        // and SampleMotion make the same test, so length, events and pose agree on skipping it.
        if (n == 0 || tree.order.Length != n) return 0f;
        // Up to 32 children use the stack, which avoids garbage in code that runs several times
        // per frame. Nested trees recurse, and each level has its own weights.
        Span<float> weights = n <= 32 ? stackalloc float[n] : new float[n];
        TreeWeights(tree, weights);
        float sum = 0f;
        // The weighted mean of the children's lengths: weights 0.25 and 0.75 on clips of 1 s and 2
        // s give 1.75 s.
        for (int i = 0; i < n; i++) if (weights[i] > 0f) sum += weights[i] * MotionLength(tree.children[i].motion);
        return sum;
    }

    /// <summary>Counts the points k + at (k = 0, 1, ...) in the window (from, to], or [from, to] when the start counts.</summary>
    static int Passes(double from, double to, double at, bool loop, bool includeStart)
    {
        // Without a loop there is one occurrence, at k = 0, so time running on past 1 does not
        // repeat it.
        if (!loop)
            return (includeStart ? from <= at : from < at) && at <= to ? 1 : 0;
        // Finds the first and last k whose point lies in the window. For a point at 0.25 and a
        // window from 0.2 to 2.3, first is 0 and last is 2, giving three hits at 0.25, 1.25 and
        // 2.25. For a window starting exactly on the point, Floor plus 1 leaves it out and Ceiling
        // takes it in, so consecutive windows do not count it twice.
        double first = includeStart ? Math.Ceiling(from - at) : Math.Floor(from - at) + 1.0;
        if (first < 0.0) first = 0.0;
        double last = Math.Floor(to - at);
        double count = last - first + 1.0;
        // The limit is compared as a double before the cast, so an enormous count cannot overflow
        // the int.
        return count <= 0.0 ? 0 : count >= MaxEventPassesPerFrame ? MaxEventPassesPerFrame : (int)count;
    }

    void CollectEvents(Motion? motion, double from, double to, bool includeStart, float weight)
    {
        if (motion is AnimationClip clip)
        {
            var events = clip.SortedEvents();
            if (events.Count == 0) return;
            float len = clip.length;
            bool loop = clip.isLooping;
            for (int i = 0; i < events.Count; i++)
            {
                var e = events[i];
                // Converts the event's time to a fraction of the clip: 1.5 s in a 2 s clip is
                // 0.75. Times beyond the length are clamped to the end, so they still fire, and a
                // clip without length places its events at the start.
                double at = len > 0f ? Math.Clamp(e.TimeIn(len) / len, 0.0, 1.0) : 0.0;
                // The window is in normalised time, which is what lets the children of a blend
                // tree share it despite their different lengths.
                int passes = Passes(from, to, at, loop, includeStart);
                for (int k = 0; k < passes; k++) firedEvents.Add(e);
            }
            return;
        }
        if (motion is not BlendTree tree) return;
        int n = tree.children.Count;
        if (n == 0 || tree.order.Length != n) return;
        Span<float> weights = n <= 32 ? stackalloc float[n] : new float[n];
        TreeWeights(tree, weights);
        for (int i = 0; i < n; i++)
            if (weights[i] > 0f) CollectEvents(tree.children[i].motion, from, to, includeStart, weight * weights[i]);
    }

    // ------------------------------------------------------------------ pose

    void SamplePose()
    {
        // Rebind and StepFrame bind first; without bindings there are no arrays to write into.
        if (!bindingsReady) return;
        int n = bones.Length;
        if (n == 0) return;
        var layers = stateController!.layers;
        // Layers go from the base up, because each higher one blends over the result the lower
        // ones left in the out arrays.
        for (int l = 0; l < layerStates.Length; l++)
        {
            var ls = layerStates[l];
            float layerWeight = l == 0 ? 1f : ls.weight;
            if (ls.current.state < 0 || (l > 0 && layerWeight <= 0f)) continue;
            // The sums belong to a single layer and the buffers may hold another animator's
            // values, so they are cleared for each layer. accRot needs no clearing, since the
            // first sample at weight 0 overwrites it.
            Array.Clear(PoseScratch.wRot, 0, n);
            Array.Clear(PoseScratch.wPos, 0, n);
            Array.Clear(PoseScratch.wScale, 0, n);
            Array.Clear(PoseScratch.accPos, 0, n);
            Array.Clear(PoseScratch.accScale, 0, n);
            float blend = ls.Blend;
            var states = layers[l].states;
            // The two shares add up to 1, and a state whose share is 0 is not sampled at all.
            if (blend < 1f) SampleMotion(states[ls.current.state].motion, ls.current.time, 1f - blend);
            if (ls.inTransition && blend > 0f) SampleMotion(states[ls.next.state].motion, ls.next.time, blend);
            if (l == 0) ResolveBase();
            else ResolveOverride(layerWeight);
        }
        WriteBones();
    }

    /// <summary>
    /// Children of a tree are sampled at the same normalised time, which keeps their phases
    /// aligned: at 0.5, a 1 s clip is read at 0.5 s and a 2 s clip at 1 s. Weights multiply on the
    /// way down.
    /// </summary>
    void SampleMotion(Motion? motion, double normalizedTime, float weight)
    {
        if (motion is AnimationClip clip)
        {
            SampleClip(clip, normalizedTime, weight);
            return;
        }
        if (motion is not BlendTree tree) return;
        int n = tree.children.Count;
        if (n == 0 || tree.order.Length != n) return;
        Span<float> weights = n <= 32 ? stackalloc float[n] : new float[n];
        TreeWeights(tree, weights);
        for (int i = 0; i < n; i++)
            if (weights[i] > 0f) SampleMotion(tree.children[i].motion, normalizedTime, weight * weights[i]);
    }

    void SampleClip(AnimationClip clip, double normalizedTime, float weight)
    {
        if (!clipBones.TryGetValue(clip, out var map)) return;
        var curves = clip.curveItems;
        if (map.Length != curves.Count) return; // edited after binding; Rebind picks it up
        float t = clip.LocalTime(normalizedTime);
        var accRot = PoseScratch.accRot; var accPos = PoseScratch.accPos; var accScale = PoseScratch.accScale;
        var wRot = PoseScratch.wRot; var wPos = PoseScratch.wPos; var wScale = PoseScratch.wScale;
        for (int i = 0; i < map.Length; i++)
        {
            // The map runs parallel to the clip's curves, which is why its length was compared
            // with the curve count above.
            int b = map[i];
            var curve = curves[i];
            switch (curve.property)
            {
                case CurveProperty.LocalRotation:
                {
                    var q = curve.SampleRotation(t);
                    float total = wRot[b] + weight;
                    // Builds a weighted average one sample at a time, each pulling by its share of
                    // the total so far. With weights 0.5, 0.25 and 0.25, the second pulls by one
                    // third and the third by one quarter. The first is taken whole, as there is
                    // nothing to mix it with.
                    accRot[b] = wRot[b] <= 0f ? q : Quaternion.SlerpUnclamped(accRot[b], q, weight / total);
                    wRot[b] = total;
                    break;
                }
                case CurveProperty.LocalPosition:
                    // Positions and scales are kept as plain weighted sums; dividing by the weight
                    // is left to the Resolve methods.
                    accPos[b] += curve.SampleVector(t) * weight;
                    wPos[b] += weight;
                    break;
                default:
                    accScale[b] += curve.SampleVector(t) * weight;
                    wScale[b] += weight;
                    break;
            }
        }
    }

    /// <summary>The base layer sets every animated channel; what its clips leave out blends towards the rest pose.</summary>
    void ResolveBase()
    {
        var accRot = PoseScratch.accRot; var accPos = PoseScratch.accPos; var accScale = PoseScratch.accScale;
        var wRot = PoseScratch.wRot; var wPos = PoseScratch.wPos; var wScale = PoseScratch.wScale;
        for (int b = 0; b < bones.Length; b++)
        {
            // The mask covers the clips of the whole controller, so a channel that the present
            // clips leave out is still set, falling back to rest instead of keeping an old pose.
            byte ch = channels[b];
            if ((ch & RotChannel) != 0)
            {
                float w = wRot[b];
                // The missing weight goes to the rest rotation: at w = 0.25 the result lies three
                // quarters of the way to rest. Sums of weights can fall slightly short of 1
                // through rounding, so anything from 0.9999 counts as complete.
                outRot[b] = w <= 0f ? restRot[b] : w >= 0.9999f ? accRot[b] : Quaternion.SlerpUnclamped(accRot[b], restRot[b], 1f - w);
            }
            if ((ch & PosChannel) != 0)
            {
                float w = wPos[b];
                // accPos is already multiplied by its weights, so the rest is just added for the
                // remainder. With x = 10 at weight 0.6 and a rest of 5, the sum is 6 + 2 = 8. Near
                // full weight, dividing by w removes the rounding error instead.
                outPos[b] = w >= 0.9999f ? accPos[b] / w : accPos[b] + restPos[b] * (1f - w);
            }
            if ((ch & ScaleChannel) != 0)
            {
                float w = wScale[b];
                outScale[b] = w >= 0.9999f ? accScale[b] / w : accScale[b] + restScale[b] * (1f - w);
            }
        }
    }

    /// <summary>A higher layer overrides, by its weight, the channels its current clips animate.</summary>
    void ResolveOverride(float layerWeight)
    {
        var accRot = PoseScratch.accRot; var accPos = PoseScratch.accPos; var accScale = PoseScratch.accScale;
        var wRot = PoseScratch.wRot; var wPos = PoseScratch.wPos; var wScale = PoseScratch.wScale;
        for (int b = 0; b < bones.Length; b++)
        {
            float w = wRot[b];
            // The pull is the layer's weight times the weight its clips reached: 0.5 and 0.5 move
            // a quarter of the way from the lower layers' result. A channel with weight 0 keeps
            // that result. Min guards against sums slightly over 1, which the unclamped slerp
            // would overshoot.
            if (w > 0f) outRot[b] = Quaternion.SlerpUnclamped(outRot[b], accRot[b], layerWeight * MathF.Min(w, 1f));
            w = wPos[b];
            // The division turns the weighted sum back into an average, so w enters the result
            // once, through the blend factor.
            if (w > 0f) outPos[b] = Vector3.Lerp(outPos[b], accPos[b] / w, layerWeight * MathF.Min(w, 1f));
            w = wScale[b];
            if (w > 0f) outScale[b] = Vector3.Lerp(outScale[b], accScale[b] / w, layerWeight * MathF.Min(w, 1f));
        }
    }

    void WriteBones()
    {
        for (int b = 0; b < bones.Length; b++)
        {
            var t = bones[b];
            // Bones that were not found in Bind have a null entry and are passed over.
            if (t == null) continue;
            // Channels that no clip in the plan animates are not written, so other code can drive
            // them without being overwritten.
            byte ch = channels[b];
            if ((ch & (RotChannel | PosChannel)) == (RotChannel | PosChannel)) t.SetLocalPositionAndRotation(outPos[b], outRot[b]);
            else if ((ch & RotChannel) != 0) t.localRotation = outRot[b];
            else if ((ch & PosChannel) != 0) t.localPosition = outPos[b];
            if ((ch & ScaleChannel) != 0) t.localScale = outScale[b];
        }
    }

    void DeliverEvents()
    {
        if (firedEvents.Count == 0) return;
        var go = owner;
        for (int i = 0; i < firedEvents.Count; i++)
        {
            // Checked before each message, since a receiver may destroy the animator or its
            // object; the remaining events are then dropped.
            if (go == null || isDestroyed) break;
            var e = firedEvents[i];
            // The event itself is the argument and picks the value that suits the receiver's
            // parameter through IMessageArgument.
            go.SendMessage(e.functionName, e, SendMessageOptions.DontRequireReceiver);
        }
        firedEvents.Clear();
    }
}
