using Engine.Audio;
using Engine.Core;

namespace Kits.Vehicles;

/// <summary>A four-wheeled car: the shared vehicle physics plus its door and door sounds.</summary>
public class CarController : VehicleController
{
    /// <summary>The driver's door pivot; may be absent.</summary>
    public Transform? door;
    public AudioClip? doorOpenSound;
    public AudioClip? doorCloseSound;
    /// <summary>Where the door sounds play; the crash source when unset.</summary>
    public AudioSource? doorSource;

    /// <summary>Plays the door-open or door-close sound once, when sounds are allowed.</summary>
    public void PlayDoorSound(bool open)
    {
        var clip = open ? doorOpenSound : doorCloseSound;
        var source = doorSource != null ? doorSource : crashSound;
        if (clip == null || source == null || !SoundsAllowed) return;
        source.PlayOneShot(clip);
    }
}
