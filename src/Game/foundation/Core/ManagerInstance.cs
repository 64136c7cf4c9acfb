using Engine;
using Engine.Assets;
using Engine.Core;

namespace Korvel;

/// <summary>
/// The lazy <c>Instance</c> getter every whole-run manager shares. The live instance is the one the
/// manager keeps in its <c>_instance</c> (set when it wakes); without one, a manager with a template
/// gets a copy of it, and a manager placed in scenes is looked for in the loaded scenes. A search that
/// found none is not repeated until a manager of that type wakes or goes, or a new run starts, so
/// asking every frame while there is none walks nothing and allocates nothing.
/// </summary>
public static class ManagerInstance
{
    /// <summary>A run-long manager: the live one, else a copy of the template under <paramref name="templateKey"/> (none, logged, when it cannot be made).</summary>
    public static T Get<T>(ref T? instance, string templateKey) where T : Component
    {
        if (instance == null) instance = ManagerLoader.Create<T>(templateKey);
        return instance!;
    }

    /// <summary>A manager of one scene: as <see cref="Get{T}(ref T, string)"/>, handing the copy its template's handle through <paramref name="keepHandle"/> to release when the scene ends.</summary>
    public static T Get<T>(ref T? instance, string templateKey, Action<T, AssetHandle<GameObject>> keepHandle) where T : Component
    {
        if (instance == null) instance = ManagerLoader.CreateInScene(templateKey, keepHandle);
        return instance!;
    }

    /// <summary>A manager placed in scenes: the live one, else the first active one in the loaded scenes, else none.</summary>
    public static T? Find<T>(ref T? instance) where T : Component
    {
        if (instance != null) return instance;
        if (SearchedInVain<T>()) return null;
        var found = Object.FindObjectOfType<T>();
        if (found == null)
        {
            RememberVainSearch<T>();
            return null;
        }
        instance = found;
        return found;
    }

    /// <summary>A manager of type <typeparamref name="T"/> woke or went: the next lookup searches the scenes again.</summary>
    public static void Changed<T>() where T : Component => Miss<T>.run = null;

    /// <summary>True when the scenes were searched for a <typeparamref name="T"/> in this run and none has woken or gone since.</summary>
    public static bool SearchedInVain<T>() where T : Component
    {
        var run = Miss<T>.run;
        return run != null && ReferenceEquals(run, Runtime.Current);
    }

    /// <summary>Notes that a search (or a load) for a <typeparamref name="T"/> came back empty in this run.</summary>
    public static void RememberVainSearch<T>() where T : Component => Miss<T>.run = Runtime.Current;

    static class Miss<T>
    {
        public static Runtime? run;
    }
}
