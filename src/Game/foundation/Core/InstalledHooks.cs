using Engine.Core;

namespace Korvel;

/// <summary>
/// The kit hooks an object installed for its own lifetime (a stage's): each is removed when the object
/// is destroyed, unless something else has replaced it meanwhile.
/// </summary>
public sealed class InstalledHooks : Behaviour
{
    readonly List<IInstalled> installed = new(4);

    /// <summary>Installs <paramref name="value"/> in <paramref name="hook"/> until this object ends.</summary>
    public void Install<T>(Hook<T> hook, T value) where T : class
    {
        if (hook == null || value == null)
        {
            Debug.LogError($"InstalledHooks '{name}': asked to install {(hook == null ? "into no hook" : "nothing into " + hook.name)}; ignored.");
            return;
        }
        hook.Install(value);
        installed.Add(new Installed<T>(hook, value));
    }

    /// <summary>How many hooks this object has installed.</summary>
    public int Count => installed.Count;

    protected override void OnDestroy()
    {
        base.OnDestroy();
        foreach (var entry in installed) entry.Remove();
        installed.Clear();
    }

    interface IInstalled
    {
        void Remove();
    }

    sealed class Installed<T>(Hook<T> hook, T value) : IInstalled where T : class
    {
        public void Remove() => hook.Remove(value);
    }
}
