/*
 * Builds the copy in two passes that share one Context. CloneObjects first creates every object
 * and component and records each source with its counterpart; CopyAllFields then walks the source
 * again and copies fields, looking references up in that map. The order matters, since a field may
 * point at an object that comes later in the hierarchy. Instantiate then attaches and places the
 * root, and activates it last unless it is a template. Which fields to copy, and which of them
 * need mapping, is worked out once per type and cached behind locks.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine.Core;

/// <summary>
/// Copies a template hierarchy: every object and component is cloned, and every field that points into
/// the source hierarchy is pointed at the copy's counterpart. Fields pointing at data assets, meshes,
/// other templates or anything outside the hierarchy are shared. Arrays, lists, dictionaries and hash
/// sets are copied with their elements mapped the same way; [Serializable] classes are copied deeply.
/// Delegates and [NonSerialized] fields keep the fresh component's own values.
/// </summary>
internal static class Cloner
{
    /// <summary>
    /// The arrays run in parallel: needsMapping[i] tells whether the value of fields[i] must go
    /// through Map or can be assigned as it is.
    /// </summary>
    sealed class FieldPlan
    {
        public readonly FieldInfo[] fields;
        public readonly bool[] needsMapping;
        public FieldPlan(FieldInfo[] fields, bool[] needsMapping) { this.fields = fields; this.needsMapping = needsMapping; }
    }

    static readonly Dictionary<Type, FieldPlan> plans = new();
    /// <summary>
    /// PlanFor takes the lock on plans and then, through NeedsMapping, the one on deepTypes. Code
    /// holding deepTypes must not call PlanFor, or two threads could block each other.
    /// </summary>
    static readonly Dictionary<Type, bool> deepTypes = new();

    sealed class Context
    {
        /// <summary>
        /// Maps source to copy for one Instantiate call. Keys compare by reference, so two separate
        /// objects that count as equal still get separate copies.
        /// </summary>
        public readonly Dictionary<object, object> map = new(ReferenceEqualityComparer.Instance);
    }

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays, Vector3? position, Quaternion? rotation) where T : Object
    {
        if (original == null) throw new ArgumentNullException(nameof(original), "Instantiate was given a null or destroyed original.");
        var runtime = Runtime.Require();
        // A component stands for its whole game object: that object and its children are cloned,
        // and the component's counterpart is returned. Anything else is copied as an asset, and
        // parent and pose are then ignored.
        GameObject? sourceRoot = original switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => null,
        };
        if (sourceRoot == null) return CloneAsset(original);

        var ctx = new Context();
        // A clone is a template when it goes under a template, or is made loose while templates are built.
        bool asTemplate = parent != null ? parent.root.gameObject.isTemplate : runtime.BuildingTemplate;
        var cloneRoot = CloneObjects(runtime, sourceRoot, ctx, asTemplate);
        cloneRoot.name = sourceRoot.name + "(Clone)";
        // Must finish before the clone is attached below: if parent lies inside the source
        // hierarchy, the walk would otherwise meet the clone itself.
        CopyAllFields(sourceRoot, ctx);

        // Pose of the root: relative to the new parent unless the world pose should stay.
        var srcT = sourceRoot.transformField;
        var dstT = cloneRoot.transformField;
        if (parent != null)
        {
            dstT.parentField = parent;
            parent.children.Add(dstT);
            // The clone already has the source's local pose, which now counts from the new parent.
            // Say the source has local x 2 under a parent at x 3, and the new parent is at x 10,
            // with no rotation or scale: the clone lands at 12, or at 5 when the world pose stays.
            if (worldPositionStays && !position.HasValue)
            {
                var wp = srcT.position; var wr = srcT.rotation;
                dstT.position = wp;
                dstT.rotation = wr;
            }
        }
        else if (!asTemplate) runtime.PlaceDetachedRoot(cloneRoot);
        if (position.HasValue) dstT.position = position.Value;
        if (rotation.HasValue) dstT.rotation = rotation.Value;
        dstT.MarkDirty();

        // Comes last so that whatever activation runs sees copied fields and the final pose.
        if (!asTemplate) runtime.RefreshActivation(cloneRoot);

        return original is GameObject ? (T)(Object)cloneRoot : (T)ctx.map[original];
    }

    static T CloneAsset<T>(T original) where T : Object
    {
        // Data assets, materials, meshes: a field copy under a new identity.
        var type = original.GetType();
        var copy = (T)(TryCreate(type) ?? RuntimeHelpers.GetUninitializedObject(type));
        // The empty map leaves references to engine objects shared, while lists, arrays and
        // serializable classes are still copied. The name is set by hand because field plans stop
        // before Object.
        CopyFields(original, copy, new Context());
        copy.name = original.name + "(Clone)";
        return copy;
    }

    /// <summary>
    /// Returns null only when no parameterless constructor can be used; an exception thrown inside
    /// the constructor still reaches the caller. Assets and serializable classes then fall back to
    /// a blank instance, while transforms and components are refused with an error.
    /// </summary>
    static object? TryCreate(Type type)
    {
        try { return Activator.CreateInstance(type, nonPublic: true); }
        catch (MissingMethodException) { return null; }
    }

    static GameObject CloneObjects(Runtime runtime, GameObject source, Context ctx, bool asTemplate)
    {
        var srcT = source.transformField;
        var dstT = (Transform)(TryCreate(srcT.GetType()) ?? throw new InvalidOperationException($"{srcT.GetType().Name} needs a parameterless constructor."));
        var clone = new GameObject(runtime, source.name, dstT)
        {
            tag = source.tag,
            isTemplate = asTemplate,
        };
        clone.layer = source.layer;
        clone.activeSelfField = source.activeSelfField;
        dstT.CopyLocalPose(srcT);
        ctx.map[source] = clone;
        ctx.map[srcT] = dstT;
        var comps = source.components;
        // Starts at 1 because entry 0 is the transform, which was created and mapped above.
        for (int i = 1; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.isDestroyed) continue;
            var copy = (Component)(TryCreate(c.GetType()) ?? throw new InvalidOperationException($"{c.GetType().Name} needs a parameterless constructor."));
            copy.owner = clone;
            // PlanFor leaves out the fields declared in Behaviour, so the field pass would not
            // bring the switch over.
            if (c is Behaviour b) ((Behaviour)copy).enabledRaw = b.enabledRaw;
            clone.components.Add(copy);
            ctx.map[c] = copy;
        }
        var children = srcT.children;
        for (int i = 0; i < children.Count; i++)
        {
            var childClone = CloneObjects(runtime, children[i].gameObject, ctx, asTemplate);
            var childT = childClone.transformField;
            childT.parentField = dstT;
            dstT.children.Add(childT);
        }
        return clone;
    }

    static void CopyAllFields(GameObject source, Context ctx)
    {
        var comps = source.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            // Must skip the same components as CloneObjects, since a component without a map entry
            // would make the lookup below throw.
            if (c.isDestroyed) continue;
            CopyFields(c, ctx.map[c], ctx);
        }
        var children = source.transformField.children;
        for (int i = 0; i < children.Count; i++) CopyAllFields(children[i].gameObject, ctx);
    }

    static void CopyFields(object source, object target, Context ctx)
    {
        var plan = PlanFor(source.GetType());
        var fields = plan.fields;
        for (int i = 0; i < fields.Length; i++)
        {
            var f = fields[i];
            var value = f.GetValue(source);
            f.SetValue(target, plan.needsMapping[i] ? Map(value, ctx) : value);
        }
    }

    static FieldPlan PlanFor(Type type)
    {
        lock (plans)
        {
            if (plans.TryGetValue(type, out var plan)) return plan;
            var list = new List<FieldInfo>();
            // Walks up class by class because private base fields are not returned for a derived
            // type. Stopping at Behaviour, Component and Object keeps their own state, such as
            // owner and the start flags, out of the copy.
            for (Type? t = type; t != null && t != typeof(object) && t != typeof(Object) && t != typeof(Component) && t != typeof(Behaviour); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // Readonly fields are skipped only in the engine's own Engine.Core types;
                    // elsewhere they are copied like other fields.
                    if (f.IsDefined(typeof(NonSerializedAttribute), false) || f.IsInitOnly && IsEngineInternal(t)) continue;
                    if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                    list.Add(f);
                }
            }
            var fields = list.ToArray();
            var needs = new bool[fields.Length];
            for (int i = 0; i < fields.Length; i++) needs[i] = NeedsMapping(fields[i].FieldType);
            plan = new FieldPlan(fields, needs);
            plans[type] = plan;
            return plan;
        }
    }

    static bool IsEngineInternal(Type t) => t.Assembly == typeof(Object).Assembly && t.Namespace == "Engine.Core";

    /// <summary>Whether values of this static type can hold something that must be remapped or copied.</summary>
    static bool NeedsMapping(Type type)
    {
        if (type.IsPrimitive || type.IsEnum || type == typeof(string) || type == typeof(decimal)) return false;
        if (type.IsValueType) return StructHasReferences(type);
        // A reference type can hold something to map whatever its declared type, so even a field
        // of type object goes through Map, which decides by the actual value.
        return true;
    }

    static bool StructHasReferences(Type type)
    {
        lock (deepTypes)
        {
            if (deepTypes.TryGetValue(type, out var deep)) return deep;
            // A type met again while it is being examined gets this provisional false instead of
            // recursing without end; the real answer replaces it below. A struct of a float and a
            // string ends as false, one with a Transform field as true.
            deepTypes[type] = false; // guards recursion
            deep = false;
            if (type.Namespace != "System.Numerics")
            {
                foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                    if (NeedsMapping(f.FieldType)) { deep = true; break; }
            }
            deepTypes[type] = deep;
            return deep;
        }
    }

    static object? Map(object? value, Context ctx)
    {
        switch (value)
        {
            case null: return null;
            case Object engineObject:
                // An engine object inside the cloned hierarchy becomes its counterpart; one
                // outside it has no entry and stays shared.
                return ctx.map.TryGetValue(engineObject, out var mapped) ? mapped : engineObject;
            case string: return value;
            // Reached for delegates inside collections and structs: a list of three actions is
            // copied as three nulls. Delegate fields of components and serializable classes never
            // get here, as PlanFor drops them.
            case Delegate: return null;
        }
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum) return value;
        // Two fields that share one list or object in the source share one copy in the clone.
        if (ctx.map.TryGetValue(value, out var seen)) return seen;

        if (type.IsValueType)
        {
            if (!StructHasReferences(type)) return value;
            var boxed = RuntimeHelpers.GetUninitializedObject(type);
            CopyStructFields(value, boxed, ctx);
            return boxed;
        }
        if (value is Array array)
        {
            var elementType = type.GetElementType()!;
            var copy = (Array)array.Clone();
            // Clone copies the elements as they are, which is enough when they need no mapping.
            // Only one-dimensional arrays have their elements mapped.
            if (NeedsMapping(elementType) && array.Rank == 1)
                for (int i = 0; i < copy.Length; i++) copy.SetValue(Map(array.GetValue(i), ctx), i);
            ctx.map[value] = copy;
            return copy;
        }
        if (type.IsGenericType)
        {
            var def = type.GetGenericTypeDefinition();
            if (def == typeof(List<>))
            {
                var src = (IList)value;
                var copy = (IList)Activator.CreateInstance(type, src.Count)!;
                // Recorded before the elements are mapped, so an element that leads back to this
                // list finds the copy instead of recursing.
                ctx.map[value] = copy;
                bool map = NeedsMapping(type.GetGenericArguments()[0]);
                for (int i = 0; i < src.Count; i++) copy.Add(map ? Map(src[i], ctx) : src[i]);
                return copy;
            }
            if (def == typeof(Dictionary<,>))
            {
                var src = (IDictionary)value;
                // The copy keeps the source's comparer, so lookups in it match keys by the same
                // rule. Keys are mapped as well as values.
                var comparer = type.GetProperty("Comparer")!.GetValue(value);
                var copy = (IDictionary)Activator.CreateInstance(type, comparer)!;
                ctx.map[value] = copy;
                foreach (DictionaryEntry e in src) copy[Map(e.Key, ctx)!] = Map(e.Value, ctx);
                return copy;
            }
            if (def == typeof(HashSet<>))
            {
                var copy = Activator.CreateInstance(type)!;
                ctx.map[value] = copy;
                // HashSet has no non-generic interface with an Add method, so it is called by
                // reflection.
                var add = type.GetMethod("Add")!;
                foreach (var item in (IEnumerable)value) add.Invoke(copy, new[] { Map(item, ctx) });
                return copy;
            }
        }
        // The attribute must be on the class itself; a base class carrying it does not count. A
        // class without it falls through and stays shared between source and clone.
        if (type.IsDefined(typeof(SerializableAttribute), false) && !typeof(Delegate).IsAssignableFrom(type))
        {
            var copy = TryCreate(type) ?? RuntimeHelpers.GetUninitializedObject(type);
            ctx.map[value] = copy;
            CopyFields(value, copy, ctx);
            return copy;
        }
        return value;
    }

    /// <summary>
    /// Copies every instance field, including those PlanFor would skip, because the target starts
    /// blank and a skipped field would stay zero. The target must be the boxed struct, since the
    /// fields are written into that box.
    /// </summary>
    static void CopyStructFields(object source, object target, Context ctx)
    {
        foreach (var f in source.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            var v = f.GetValue(source);
            f.SetValue(target, NeedsMapping(f.FieldType) ? Map(v, ctx) : v);
        }
    }
}
