using Engine.Assets;
using Engine.Core;

namespace Korvel;

/// <summary>Places a stage's map: the map template is instantiated under this object when it is created.</summary>
public class MapInitiator : Behaviour
{
    public AssetReference map = new();

    /// <summary>The placed map; none when its template could not be loaded.</summary>
    [NonSerialized] public GameObject? mapInstance;

    protected override void Awake()
    {
        base.Awake();
        if (string.IsNullOrEmpty(map.key))
        {
            Debug.LogError($"MapInitiator '{name}': no map is set; the stage has no map.");
            return;
        }
        // Blocking: the map must stand before anything in the stage looks for the ground.
        var handle = AssetStore.InstantiateAsync(map.key, transform);
        var placed = handle.WaitForCompletion();
        if (placed == null)
        {
            Debug.LogError($"MapInitiator '{name}': the map '{map.key}' could not be placed: {handle.Error}");
            return;
        }
        mapInstance = placed;
    }
}
