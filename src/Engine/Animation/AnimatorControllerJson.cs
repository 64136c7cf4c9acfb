/*
 * Turns JSON text into an AnimatorController through a nested Reader that walks the parsed
 * document once, top to bottom. Both Read overloads and the loader set up by Register meet in
 * Parse, which builds one Reader per text and returns either a complete controller or null with an
 * error. The Reader's methods mirror the nesting of the data: controller, parameters, layers,
 * states with their motions, then transitions and conditions. They share the controller under
 * construction and a single error slot, and a false result travels straight back up. Order
 * matters, since names are resolved against what has already been added.
 */
using System.Globalization;
using System.Text.Json;
using Engine.Assets;
using Engine.Core;

namespace Engine.Animation;

/// <summary>
/// Reads animator controllers written as JSON, so designers can author them as data next to the
/// controllers built in code. Field names are case-insensitive, comments and trailing commas are
/// allowed, and an unknown or repeated field is an error (a misspelt field would otherwise be lost).
/// <code>
/// {
///   "name": "Humanoid Locomotion",                 // optional; the asset key (or source) when left out
///   "parameters": [                                // optional
///     { "name": "Speed", "type": "Float", "default": 0 },   // type: Float, Int, Bool or Trigger;
///     { "name": "Jump",  "type": "Trigger" }                // default: a number, an integer, true/false, none
///   ],
///   "layers": [                                    // at least one
///     {
///       "name": "Base Layer",                      // optional for the first layer; unique
///       "weight": 1,                               // 0..1, default 1
///       "defaultState": "Idle",                    // optional; the first state when left out
///       "states": [                                // at least one; names unique in the layer, "Any" is reserved
///         { "name": "Idle", "clip": "Anim/Humanoid/Idle", "speed": 1, "speedParameter": null },
///         { "name": "Move", "blendTree": {
///             "type": "Simple1D",                  // or "SimpleDirectional2D"; 2D when "parameterY" is given
///             "parameter": "Speed",                // a Float parameter
///             "parameterY": null,                  // a Float parameter, 2D only
///             "children": [                        // at least one; each a "clip" key or a nested "blendTree"
///               { "clip": "Anim/Humanoid/Walk", "threshold": 2 }      // 2D: "position": [x, y]
///             ] } }
///       ],
///       "transitions": [
///         { "from": "Idle",                        // a state, or "Any" for an any-state transition
///           "to": "Move",
///           "conditions": [ { "parameter": "Speed", "mode": "Greater", "threshold": 0.1 } ],
///           "hasExitTime": false, "exitTime": 0.75,
///           "duration": 0.25, "fixedDuration": true,   // seconds, or a fraction of the source state
///           "offset": 0,                           // normalised start time of the destination, 0..1
///           "canTransitionToSelf": true }          // any-state transitions only
///       ]
///     }
///   ]
/// }
/// </code>
/// Condition modes: If and IfNot test a Bool or a Trigger; Greater, Less, Equals and NotEqual compare
/// a Float or an Int with the threshold. Left-out transition fields take the same defaults as a
/// transition made in code. Clip keys name <see cref="AnimationClip"/> assets registered in the asset
/// store (or whatever a resolver passed to <see cref="Read(string, string, Func{string, AnimationClip}, out string)"/> gives).
/// </summary>
public static class AnimatorControllerJson
{
    /// <summary>The "from" of a transition that may start in any state.</summary>
    public const string AnyState = "Any";

    /// <summary>
    /// Reads a controller, resolving clip keys through the asset store. On any problem it logs one error
    /// naming <paramref name="sourceName"/> and the field, sets <paramref name="error"/> and returns null.
    /// </summary>
    public static AnimatorController? Read(string json, string sourceName, out string? error)
        => Read(json, sourceName, null, out error);

    /// <summary>As <see cref="Read(string, string, out string)"/>, with clip keys given to <paramref name="resolveClip"/> (null for an unknown key).</summary>
    public static AnimatorController? Read(string json, string sourceName, Func<string, AnimationClip?>? resolveClip, out string? error)
    {
        // The null fallback name makes Parse use the source name when the JSON gives no "name".
        var controller = Parse(json, sourceName, null, resolveClip, out error);
        // Parse only returns its error, so the logging is done here, once per failed read.
        if (controller == null) Debug.LogError(error);
        return controller;
    }

    /// <summary>
    /// Registers <paramref name="key"/> in the asset store as a controller read from
    /// <c>data/relativePath</c> on its first load in each runtime. A file that is missing or wrong gives
    /// a failed handle and one logged error naming the file and the field.
    /// </summary>
    public static void Register(string key, string relativePath, params string[] labels)
    {
        // Checked before registering, so a blank path leaves the key untouched in the store
        // instead of adding an entry whose load must fail.
        if (string.IsNullOrWhiteSpace(relativePath))
        {
            Debug.LogError($"AnimatorControllerJson: controller '{key}' has no file path; it was not registered.");
            return;
        }
        // The file is not opened here. The lambda captures key and path and runs when the store
        // asks for the data, so a bad file shows up at load time, not at this call.
        AssetStore.RegisterData(key, (out string? error) => Load(key, relativePath, out error), labels);
    }

    /// <summary>
    /// Loader handed to the asset store. It does not log; failures go back to the store through the
    /// out error.
    /// </summary>
    static AnimatorController? Load(string key, string relativePath, out string? error)
    {
        if (!DataJson.TryReadFile(relativePath, out string display, out string text, out error)) return null;
        // The display name identifies the file in errors, while the key serves as the controller's
        // name if the JSON has none. The null resolver makes clip keys go through the asset store.
        return Parse(text, display, key, null, out error);
    }

    /// <summary>
    /// Common end of the direct and registered routes. A null result comes with a non-null error,
    /// and a controller comes with a null error, so callers may test either one.
    /// </summary>
    static AnimatorController? Parse(string? json, string? sourceName, string? fallbackName, Func<string, AnimationClip?>? resolveClip, out string? error)
    {
        var reader = new Reader(string.IsNullOrEmpty(sourceName) ? "(unnamed)" : sourceName, resolveClip);
        if (json == null)
        {
            // The empty path marks a problem with the whole text, so the message names the source
            // but no field.
            error = reader.Describe("", "no text was given.");
            return null;
        }
        JsonDocument document;
        try
        {
            // Without these two options the parser would throw on the comments and trailing commas
            // that the format allows.
            document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            error = reader.Describe("", $"the text is not valid JSON: {e.Message}");
            return null;
        }
        // JsonElement values read from the document's memory, so it must stay undisposed until the
        // walk has ended. The finished controller holds no elements, only strings, numbers and
        // clips taken from them.
        using (document)
        {
            var controller = reader.ReadController(document.RootElement, fallbackName ?? reader.source);
            error = reader.error;
            // After a failure the Reader may have filled part of a controller; testing the error
            // makes sure such a partial result is dropped.
            return error == null ? controller : null;
        }
    }

    /// <summary>Walks one document; the first problem found is kept in <see cref="error"/> and ends the read.</summary>
    sealed class Reader
    {
        /// <summary>
        /// Names the text in error messages, and also the controller when neither the JSON nor the
        /// caller supplies a name.
        /// </summary>
        public readonly string source;
        public string? error;
        readonly Func<string, AnimationClip?>? resolveClip;
        /// <summary>
        /// Set by ReadController once the name is known. The methods below it add to this object
        /// and look parameters up in it, so they may run only after that.
        /// </summary>
        AnimatorController controller = null!;

        /// <summary>
        /// These lists are the accepted fields of each kind of object, in the spelling under which
        /// Open stores them. To add a field, extend the list as well as the method that reads it;
        /// otherwise Open rejects the data as having an unknown field.
        /// </summary>
        static readonly string[] ControllerFields = { "name", "parameters", "layers" };
        static readonly string[] ParameterFields = { "name", "type", "default" };
        static readonly string[] LayerFields = { "name", "weight", "defaultState", "states", "transitions" };
        static readonly string[] StateFields = { "name", "clip", "blendTree", "speed", "speedParameter" };
        static readonly string[] TreeFields = { "name", "type", "parameter", "parameterY", "children" };
        static readonly string[] ChildFields = { "clip", "blendTree", "threshold", "position" };
        static readonly string[] TransitionFields = { "from", "to", "conditions", "hasExitTime", "exitTime", "duration", "fixedDuration", "offset", "canTransitionToSelf" };
        static readonly string[] ConditionFields = { "parameter", "mode", "threshold" };

        public Reader(string source, Func<string, AnimationClip?>? resolveClip)
        {
            this.source = source;
            this.resolveClip = resolveClip;
        }

        /// <summary>
        /// Builds the one message format used for problems. Source "a.json" with path
        /// "layers[0].weight" gives: Animator controller 'a.json', field 'layers[0].weight':
        /// followed by the message. An empty path stands for the root and drops the field part.
        /// </summary>
        public string Describe(string path, string message)
            => path.Length == 0 ? $"Animator controller '{source}': {message}" : $"Animator controller '{source}', field '{path}': {message}";

        /// <summary>
        /// Returns false in every case so that a check can report and leave in one statement, as in
        /// "return Fail(...)".
        /// </summary>
        bool Fail(string path, string message)
        {
            // Only the first problem is stored, so a later call cannot replace the message closest
            // to the cause.
            error ??= Describe(path, message);
            return false;
        }

        // ------------------------------------------------------------ the document

        public AnimatorController? ReadController(JsonElement root, string fallbackName)
        {
            // The names given to Open and to the lookups on f must agree, because f contains just
            // the fields that Open let through.
            if (!Open(root, "", ControllerFields, out var f)) return null;
            if (!OptionalString(f, "name", out string? name)) return null;
            controller = new AnimatorController(string.IsNullOrEmpty(name) ? fallbackName : name);

            // Parameters come before layers because speed parameters, blend trees and conditions
            // are checked against those already added. The order of the fields in the JSON does
            // not matter, as Open has collected them all by now.
            if (!Array(f, "parameters", required: false, out var parameters)) return null;
            for (int i = 0; i < parameters.Count; i++)
                if (!ReadParameter(parameters[i], $"parameters[{i}]")) return null;

            if (!Array(f, "layers", required: true, out var layers)) return null;
            if (layers.Count == 0) { Fail("layers", "a controller needs at least one layer."); return null; }
            for (int i = 0; i < layers.Count; i++)
                if (!ReadLayer(layers[i], $"layers[{i}]", i)) return null;
            return controller;
        }

        /// <summary>
        /// Reads one parameter and adds it only after its type and default have passed, so a later
        /// lookup never meets a half-read one.
        /// </summary>
        bool ReadParameter(JsonElement e, string path)
        {
            if (!Open(e, path, ParameterFields, out var f)) return false;
            if (!RequiredString(f, "name", out string name)) return false;
            if (controller.FindParameter(name) >= 0) return Fail(path + ".name", $"the parameter '{name}' is declared twice.");
            // The type is read before the default because it decides which kind of JSON value the
            // default may be. The Float argument is a mere placeholder, as a required field that
            // is missing fails.
            if (!Enum(f, "type", required: true, AnimatorControllerParameterType.Float, out var type)) return false;
            var p = new AnimatorControllerParameter { name = name, type = type };
            // A "default" of null counts as left out, so it is accepted even for a Trigger, and
            // the parameter keeps its initial values.
            if (f.TryGet("default", out var d))
            {
                string dp = path + ".default";
                switch (type)
                {
                    case AnimatorControllerParameterType.Float:
                        if (!Number(d, dp, out p.defaultFloat)) return false;
                        break;
                    case AnimatorControllerParameterType.Int:
                        // TryGetInt32 throws on anything but a number, hence the kind test first.
                        // It then refuses fractions and values beyond 32 bits, such as 1.5 or
                        // 3000000000.
                        if (d.ValueKind != JsonValueKind.Number || !d.TryGetInt32(out p.defaultInt)) return Fail(dp, $"an Int parameter needs a whole number, found {Show(d)}.");
                        break;
                    case AnimatorControllerParameterType.Bool:
                        if (d.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return Fail(dp, $"a Bool parameter needs true or false, found {Show(d)}.");
                        p.defaultBool = d.GetBoolean();
                        break;
                    default:
                        return Fail(dp, "a Trigger has no default; it starts clear.");
                }
            }
            controller.parameters.Add(p);
            return true;
        }

        /// <summary>
        /// Reads one layer in three passes: all states, then the default state, then the
        /// transitions. A transition can therefore name a state that is listed after the one it
        /// starts from.
        /// </summary>
        bool ReadLayer(JsonElement e, string path, int index)
        {
            if (!Open(e, path, LayerFields, out var f)) return false;
            if (!OptionalString(f, "name", out string? name)) return false;
            // Only the layer at index 0 may go unnamed, and it becomes "Base Layer". A second
            // layer that is explicitly called "Base Layer" then fails the duplicate test below.
            if (string.IsNullOrEmpty(name))
            {
                if (index > 0) return Fail(path + ".name", "every layer after the first needs a name.");
                name = "Base Layer";
            }
            for (int i = 0; i < controller.layers.Count; i++)
                if (controller.layers[i].name == name) return Fail(path + ".name", $"the layer '{name}' is declared twice.");
            if (!OptionalNumber(f, "weight", 1f, out float weight)) return false;
            // NaN would slip through both comparisons, but Number has already refused values that
            // are not finite.
            if (weight < 0f || weight > 1f) return Fail(path + ".weight", $"the weight must lie in 0..1, found {Show(weight)}.");
            // The layer joins the controller before its states are read. If one of them fails, the
            // partial layer goes away with the whole controller in Parse.
            var layer = controller.AddLayer(name, weight);

            if (!Array(f, "states", required: true, out var states)) return false;
            if (states.Count == 0) return Fail(path + ".states", "a layer needs at least one state.");
            for (int i = 0; i < states.Count; i++)
                if (!ReadState(states[i], $"{path}.states[{i}]", layer)) return false;

            if (!OptionalString(f, "defaultState", out string? defaultName)) return false;
            // With no name given, or an empty one, the layer keeps the default state it already
            // has.
            if (!string.IsNullOrEmpty(defaultName))
            {
                var def = layer.FindState(defaultName);
                if (def == null) return Fail(path + ".defaultState", $"'{defaultName}' is not a state of layer '{name}'.");
                layer.defaultState = def;
            }

            if (!Array(f, "transitions", required: false, out var transitions)) return false;
            for (int i = 0; i < transitions.Count; i++)
                if (!ReadTransition(transitions[i], $"{path}.transitions[{i}]", layer)) return false;
            return true;
        }

        /// <summary>
        /// Reads one state. Its motion is parsed before the state is created, so the name is
        /// checked against earlier states only and a bad motion adds nothing to the layer.
        /// </summary>
        bool ReadState(JsonElement e, string path, AnimatorControllerLayer layer)
        {
            if (!Open(e, path, StateFields, out var f)) return false;
            if (!RequiredString(f, "name", out string name)) return false;
            // The comparison ignores case because ReadTransition does so too. A state called "any"
            // could otherwise never be the source of a transition, since that text would be taken
            // to mean any state.
            if (string.Equals(name, AnyState, StringComparison.OrdinalIgnoreCase))
                return Fail(path + ".name", $"'{AnyState}' is reserved for transitions from any state.");
            if (layer.FindState(name) != null) return Fail(path + ".name", $"layer '{layer.name}' already has a state named '{name}'.");
            if (!ReadMotion(f, path, out var motion)) return false;
            var state = layer.AddState(name, motion);
            // The value is written straight into the state's field; left out, it becomes 1. Zero
            // and negative speeds pass, as only finiteness is checked.
            if (!OptionalNumber(f, "speed", 1f, out state.speed)) return false;
            if (!OptionalString(f, "speedParameter", out string? speedParameter)) return false;
            if (!string.IsNullOrEmpty(speedParameter))
            {
                // Checked here so that a misspelt or non-Float parameter is reported with its
                // field path before the state refers to it.
                if (!FloatParameter(speedParameter, path + ".speedParameter")) return false;
                state.SpeedParameter(speedParameter);
            }
            return true;
        }

        /// <summary>The "clip" or "blendTree" of a state or a child; at most one of them (a state may have neither).</summary>
        bool ReadMotion(Fields f, string path, out Motion? motion)
        {
            motion = null;
            // Because null counts as left out, a "clip" of null next to a real "blendTree" is
            // accepted and reads as the tree. When neither is present the motion stays null and
            // the call still succeeds; the caller decides whether that is allowed.
            bool hasClip = f.TryGet("clip", out var clipValue), hasTree = f.TryGet("blendTree", out var treeValue);
            if (hasClip && hasTree) return Fail(path, "give either a \"clip\" or a \"blendTree\", not both.");
            if (hasClip)
            {
                if (!Clip(clipValue, path + ".clip", out var clip)) return false;
                motion = clip;
            }
            else if (hasTree)
            {
                if (!ReadBlendTree(treeValue, path + ".blendTree", out var tree)) return false;
                motion = tree;
            }
            return true;
        }

        /// <summary>
        /// Reads one tree and, through ReadMotion, any trees nested in its children, with the path
        /// growing at each level. The recursion is bounded, since the JSON parser refuses text
        /// nested deeper than its default limit of 64.
        /// </summary>
        bool ReadBlendTree(JsonElement e, string path, out BlendTree? tree)
        {
            tree = null;
            if (!Open(e, path, TreeFields, out var f)) return false;
            if (!OptionalString(f, "name", out string? name)) return false;
            if (!RequiredString(f, "parameter", out string parameter)) return false;
            if (!FloatParameter(parameter, path + ".parameter")) return false;
            if (!OptionalString(f, "parameterY", out string? parameterY)) return false;
            // A given "parameterY" implies 2D when "type" is left out. An explicit type takes
            // precedence and must then agree with it: "Simple1D" with a "parameterY" fails below,
            // and so does "SimpleDirectional2D" without one.
            var inferred = string.IsNullOrEmpty(parameterY) ? BlendTreeType.Simple1D : BlendTreeType.SimpleDirectional2D;
            if (!Enum(f, "type", required: false, inferred, out var type)) return false;
            bool twoD = type == BlendTreeType.SimpleDirectional2D;
            if (twoD && string.IsNullOrEmpty(parameterY)) return Fail(path + ".parameterY", "a 2D blend tree needs a second float parameter.");
            if (!twoD && !string.IsNullOrEmpty(parameterY)) return Fail(path + ".parameterY", "only a 2D blend tree has a second parameter.");
            if (twoD && !FloatParameter(parameterY!, path + ".parameterY")) return false;

            // Built locally and assigned to the out parameter only at the end, so a failing child
            // leaves the caller with null. A 1D tree stores an empty second parameter name rather
            // than null.
            var result = new BlendTree(string.IsNullOrEmpty(name) ? "Blend Tree" : name)
            {
                blendType = type,
                blendParameter = parameter,
                blendParameterY = parameterY ?? "",
            };
            if (!Array(f, "children", required: true, out var children)) return false;
            if (children.Count == 0) return Fail(path + ".children", "a blend tree needs at least one child.");
            // Index of the child found at the centre, or -1 while there is none. It is kept as an
            // index so that the error can name both children.
            int centred = -1;
            for (int i = 0; i < children.Count; i++)
            {
                string cp = $"{path}.children[{i}]";
                if (!Open(children[i], cp, ChildFields, out var cf)) return false;
                if (!ReadMotion(cf, cp, out var motion)) return false;
                // A state may do without a motion but a child may not, so the null that ReadMotion
                // allows is refused here.
                if (motion == null) return Fail(cp, "a child needs a \"clip\" or a \"blendTree\".");
                var child = new ChildMotion { motion = motion };
                if (twoD)
                {
                    // The field of the other tree type is refused rather than ignored, so data
                    // left behind after switching between 1D and 2D is noticed.
                    if (cf.TryGet("threshold", out _)) return Fail(cp + ".threshold", "children of a 2D blend tree have a \"position\", not a threshold.");
                    if (!cf.TryGet("position", out var pos)) return Fail(cp + ".position", "a child of a 2D blend tree needs a position [x, y].");
                    if (!Vector(pos, cp + ".position", out child.position)) return false;
                    // The squared length is compared, so the centre reaches out to a distance of
                    // 0.00001. A position of [0.000001, 0] gives 1e-12 and counts as centred;
                    // [0.001, 0] gives 1e-6 and does not.
                    if (child.position.LengthSquared() < 1e-10f)
                    {
                        if (centred >= 0) return Fail(cp + ".position", $"children {centred} and {i} are both at the centre; at most one may be.");
                        centred = i;
                    }
                }
                else
                {
                    if (cf.TryGet("position", out _)) return Fail(cp + ".position", "children of a 1D blend tree have a \"threshold\", not a position.");
                    if (!cf.TryGet("threshold", out var th)) return Fail(cp + ".threshold", "a child of a 1D blend tree needs a threshold.");
                    if (!Number(th, cp + ".threshold", out child.threshold)) return false;
                }
                // Children keep the order of the JSON list; nothing is sorted here.
                result.children.Add(child);
            }
            tree = result;
            return true;
        }

        /// <summary>
        /// Reads one transition. Both ends must be states of this same layer, which ReadLayer has
        /// filled by now. The rules that combine several fields are tested last, once conditions
        /// and exit time are known.
        /// </summary>
        bool ReadTransition(JsonElement e, string path, AnimatorControllerLayer layer)
        {
            if (!Open(e, path, TransitionFields, out var f)) return false;
            if (!RequiredString(f, "from", out string from)) return false;
            if (!RequiredString(f, "to", out string to)) return false;
            bool fromAny = string.Equals(from, AnyState, StringComparison.OrdinalIgnoreCase);
            AnimatorState? source = null;
            if (!fromAny)
            {
                source = layer.FindState(from);
                if (source == null) return Fail(path + ".from", $"'{from}' is not a state of layer '{layer.name}' (nor \"{AnyState}\").");
            }
            // "Any" is not treated specially as a destination. No state can have that name, so it
            // fails here like any unknown one.
            var destination = layer.FindState(to);
            if (destination == null) return Fail(path + ".to", $"'{to}' is not a state of layer '{layer.name}'.");

            // The transition is created before its fields are read so that its own initial values
            // can act as their defaults. The source is non-null whenever fromAny is false, because
            // a failed lookup has already returned.
            var t = fromAny ? layer.AddAnyStateTransition(destination) : source!.AddTransition(destination);
            if (!Array(f, "conditions", required: false, out var conditions)) return false;
            for (int i = 0; i < conditions.Count; i++)
                if (!ReadCondition(conditions[i], $"{path}.conditions[{i}]", t)) return false;

            // This fallback is a literal false, whereas the number and flag fields after it fall
            // back to what the new transition already holds.
            if (!OptionalBool(f, "hasExitTime", false, out t.hasExitTime)) return false;
            // The same field is both fallback and target. That works because the fallback is
            // passed by value, and so copied, before the method writes to the out argument.
            if (!OptionalNumber(f, "exitTime", t.exitTime, out t.exitTime)) return false;
            if (t.exitTime < 0f) return Fail(path + ".exitTime", $"the exit time cannot be negative, found {Show(t.exitTime)}.");
            if (!OptionalNumber(f, "duration", t.duration, out t.duration)) return false;
            if (t.duration < 0f) return Fail(path + ".duration", $"the duration cannot be negative, found {Show(t.duration)}.");
            if (!OptionalBool(f, "fixedDuration", t.hasFixedDuration, out t.hasFixedDuration)) return false;
            if (!OptionalNumber(f, "offset", t.offset, out t.offset)) return false;
            if (t.offset < 0f || t.offset > 1f) return Fail(path + ".offset", $"the offset is a normalised time in 0..1, found {Show(t.offset)}.");
            if (!OptionalBool(f, "canTransitionToSelf", t.canTransitionToSelf, out t.canTransitionToSelf)) return false;

            // An exit time alone is not enough for an any-state transition, even with
            // "hasExitTime" set to true.
            if (fromAny && t.conditions.Count == 0) return Fail(path + ".conditions", "a transition from any state needs at least one condition.");
            // Giving "exitTime" does not switch on "hasExitTime". A transition with only
            // "exitTime": 0.9 and no conditions is refused here.
            if (t.conditions.Count == 0 && !t.hasExitTime) return Fail(path, "the transition needs a condition or an exit time.");
            return true;
        }

        /// <summary>
        /// Reads one condition and adds it to the transition after checking that its mode suits the
        /// type of its parameter.
        /// </summary>
        bool ReadCondition(JsonElement e, string path, AnimatorStateTransition t)
        {
            if (!Open(e, path, ConditionFields, out var f)) return false;
            if (!RequiredString(f, "parameter", out string parameter)) return false;
            int index = controller.FindParameter(parameter);
            if (index < 0) return Fail(path + ".parameter", $"'{parameter}' is not a parameter of the controller.");
            if (!Enum(f, "mode", required: true, AnimatorConditionMode.If, out var mode)) return false;
            var type = controller.parameters[index].type;
            bool flag = type is AnimatorControllerParameterType.Bool or AnimatorControllerParameterType.Trigger;
            bool test = mode is AnimatorConditionMode.If or AnimatorConditionMode.IfNot;
            // The two flags must agree. Greater on a Bool gives test false and flag true, If on a
            // Float gives test true and flag false, and both fail; Greater on an Int gives false
            // twice and passes. When they differ, test alone tells which message fits.
            if (test != flag)
                return Fail(path + ".mode", test
                    ? $"{mode} tests a Bool or a Trigger, but '{parameter}' is a {type}."
                    : $"{mode} compares a number, but '{parameter}' is a {type}; use If or IfNot.");
            // Read for every mode, so If and IfNot carry a threshold too, 0 when left out.
            if (!OptionalNumber(f, "threshold", 0f, out float threshold)) return false;
            t.AddCondition(mode, threshold, parameter);
            return true;
        }

        // ------------------------------------------------------------ references

        bool FloatParameter(string name, string path)
        {
            // Parameters are found by position; a negative index means there is none by that name.
            int index = controller.FindParameter(name);
            if (index < 0) return Fail(path, $"'{name}' is not a parameter of the controller.");
            var type = controller.parameters[index].type;
            if (type != AnimatorControllerParameterType.Float) return Fail(path, $"'{name}' is a {type} parameter; a Float is needed.");
            return true;
        }

        /// <summary>
        /// Resolves a clip key either through the caller's resolver or through the asset store,
        /// never both: a key the resolver does not know is an error and is not tried in the store.
        /// </summary>
        bool Clip(JsonElement e, string path, out AnimationClip? clip)
        {
            clip = null;
            if (e.ValueKind != JsonValueKind.String) return Fail(path, $"expected the asset key of a clip, found {Show(e)}.");
            string key = e.GetString() ?? "";
            if (key.Length == 0) return Fail(path, "the clip key is empty.");
            if (resolveClip != null)
            {
                // The resolver is the caller's code, so an exception from it is turned into an
                // ordinary error that carries the field path, keeping the promise that Read
                // reports problems and returns null.
                try { clip = resolveClip(key); }
                catch (Exception ex) { return Fail(path, $"the clip '{key}' could not be looked up: {ex.Message}"); }
                if (clip == null) return Fail(path, $"no clip is known by the key '{key}'.");
                return true;
            }
            var entry = AssetStore.Find(key);
            if (entry == null) return Fail(path, $"the clip key '{key}' is not registered.");
            if (entry.kind != AssetStore.EntryKind.Asset || entry.asset is not AnimationClip found)
                return Fail(path, $"'{key}' is a {entry.Describe()}, not an AnimationClip.");
            // The pattern above has already proved that the reference itself is not null. This
            // test can therefore succeed only through the type's own == operator, which reports a
            // destroyed clip as equal to null.
            if (found == null) return Fail(path, $"the clip '{key}' was destroyed.");
            clip = found;
            return true;
        }

        // ------------------------------------------------------------ values

        /// <summary>The fields of an object, by name (case-insensitive); a null value counts as left out.</summary>
        public sealed class Fields
        {
            /// <summary>
            /// Location of the object in the document, such as "layers[0].states[2]", or empty for
            /// the root.
            /// </summary>
            public readonly string path;
            readonly Dictionary<string, JsonElement> values = new(StringComparer.OrdinalIgnoreCase);

            public Fields(string path) => this.path = path;

            /// <summary>
            /// Returns false if the name is already present, which Open reports as a repeat. Null
            /// values are stored as well, so a field given once as null and once with a value still
            /// counts as given twice.
            /// </summary>
            public bool Add(string name, JsonElement value) => values.TryAdd(name, value);

            /// <summary>
            /// On a null value this returns false although the out element has been set, so callers
            /// should use the element only after a true result.
            /// </summary>
            public bool TryGet(string name, out JsonElement value)
                => values.TryGetValue(name, out value) && value.ValueKind != JsonValueKind.Null;

            public string PathOf(string name) => path.Length == 0 ? name : path + "." + name;
        }

        /// <summary>
        /// Entry check for each JSON object. It matches the properties to the known names without
        /// regard to case and stores them under the known spelling. Unknown names fail even when
        /// their value is null.
        /// </summary>
        bool Open(JsonElement e, string path, string[] known, out Fields fields)
        {
            fields = new Fields(path);
            if (e.ValueKind != JsonValueKind.Object) return Fail(path, $"expected an object, found {Show(e)}.");
            foreach (var property in e.EnumerateObject())
            {
                string? canonical = null;
                for (int i = 0; i < known.Length; i++)
                    if (string.Equals(known[i], property.Name, StringComparison.OrdinalIgnoreCase)) { canonical = known[i]; break; }
                // The error shows the name as it was written, so that a misspelling can be
                // searched for in the text.
                if (canonical == null)
                    return Fail(fields.PathOf(property.Name), $"unknown field; expected one of {string.Join(", ", known)}.");
                if (!fields.Add(canonical, property.Value)) return Fail(fields.PathOf(canonical), "the field is given twice.");
            }
            return true;
        }

        /// <summary>
        /// Collects the items of a list field. The list is never null: a missing optional field
        /// gives an empty one, so callers loop without a test. Items are not checked here, and a
        /// null item fails later in Open.
        /// </summary>
        bool Array(Fields f, string name, bool required, out List<JsonElement> items)
        {
            items = new List<JsonElement>();
            // Reads as: missing and optional succeeds, missing and required reports the error and
            // returns false.
            if (!f.TryGet(name, out var e)) return !required || Fail(f.PathOf(name), "the field is required.");
            if (e.ValueKind != JsonValueKind.Array) return Fail(f.PathOf(name), $"expected a list, found {Show(e)}.");
            foreach (var item in e.EnumerateArray()) items.Add(item);
            return true;
        }

        /// <summary>
        /// Builds on OptionalString and treats an empty text like a missing one. On failure the
        /// value is empty rather than null.
        /// </summary>
        bool RequiredString(Fields f, string name, out string value)
        {
            value = "";
            if (!OptionalString(f, name, out string? s)) return false;
            if (string.IsNullOrEmpty(s)) return Fail(f.PathOf(name), "a non-empty text is required.");
            value = s;
            return true;
        }

        /// <summary>
        /// Succeeds with null when the field is missing or null, and passes an empty text through
        /// unchanged, which is why callers test with IsNullOrEmpty.
        /// </summary>
        bool OptionalString(Fields f, string name, out string? value)
        {
            value = null;
            if (!f.TryGet(name, out var e)) return true;
            if (e.ValueKind != JsonValueKind.String) return Fail(f.PathOf(name), $"expected a text, found {Show(e)}.");
            value = e.GetString();
            return true;
        }

        bool OptionalNumber(Fields f, string name, float fallback, out float value)
        {
            value = fallback;
            // A missing field ends the expression with the fallback still in place. A present one
            // must pass Number, which overwrites the fallback.
            return !f.TryGet(name, out var e) || Number(e, f.PathOf(name), out value);
        }

        /// <summary>
        /// Reads a finite float. The kind is tested first because TryGetDouble throws on other
        /// kinds of value.
        /// </summary>
        bool Number(JsonElement e, string path, out float value)
        {
            value = 0f;
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out double d)) return Fail(path, $"expected a number, found {Show(e)}.");
            value = (float)d;
            // The check follows the conversion because a number can fit a double and still
            // overflow a float: 1e39 becomes infinity here and is refused.
            if (!float.IsFinite(value)) return Fail(path, $"the number {e.GetRawText()} is out of range.");
            return true;
        }

        /// <summary>
        /// Accepts the JSON literals true and false only; texts such as "true" and numbers such as
        /// 1 fail.
        /// </summary>
        bool OptionalBool(Fields f, string name, bool fallback, out bool value)
        {
            value = fallback;
            if (!f.TryGet(name, out var e)) return true;
            if (e.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return Fail(f.PathOf(name), $"expected true or false, found {Show(e)}.");
            value = e.GetBoolean();
            return true;
        }

        bool Vector(JsonElement e, string path, out Vector2 value)
        {
            value = default;
            // The kind test must come first, as GetArrayLength throws on anything that is not an
            // array.
            if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 2) return Fail(path, $"expected [x, y], found {Show(e)}.");
            // Each component has its own path, so a bad second value is reported at "position[1]".
            if (!Number(e[0], path + "[0]", out float x) || !Number(e[1], path + "[1]", out float y)) return false;
            value = new Vector2(x, y);
            return true;
        }

        /// <summary>An enum given by name (case-insensitive); numbers are refused, as they would hide mistakes.</summary>
        bool Enum<T>(Fields f, string name, bool required, T fallback, out T value) where T : struct, System.Enum
        {
            value = fallback;
            if (!f.TryGet(name, out var e)) return !required || Fail(f.PathOf(name), "the field is required.");
            // Written as System.Enum because the plain name would mean this method.
            var names = System.Enum.GetNames<T>();
            if (e.ValueKind == JsonValueKind.String)
            {
                string text = e.GetString() ?? "";
                // Names are compared one by one because Enum.Parse would also take digits and
                // comma-separated lists. Here "greater" finds Greater, while "1" matches no name
                // and falls through to the error.
                for (int i = 0; i < names.Length; i++)
                    if (string.Equals(names[i], text, StringComparison.OrdinalIgnoreCase))
                    {
                        value = System.Enum.Parse<T>(names[i]);
                        return true;
                    }
            }
            // Reached by texts that match no name and by values that are not texts, so the message
            // lists the accepted names for both.
            return Fail(f.PathOf(name), $"{Show(e)} is not one of {string.Join(", ", names)}.");
        }

        /// <summary>
        /// Renders a value for an error message. Texts are quoted, objects and lists are only named
        /// to keep the message short, and numbers, true, false and null appear as they were
        /// written.
        /// </summary>
        static string Show(JsonElement e) => e.ValueKind switch
        {
            JsonValueKind.String => $"'{e.GetString()}'",
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => "a list",
            _ => e.GetRawText(),
        };

        /// <summary>
        /// The invariant culture keeps the decimal point, so 1.5 is not shown as "1,5" on some
        /// systems and matches the JSON notation.
        /// </summary>
        static string Show(float value) => value.ToString(CultureInfo.InvariantCulture);
    }
}
