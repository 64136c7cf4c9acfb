using Engine.Assets;
using Kits.Shooter;

namespace Korvel;

/// <summary>The reference values that fill the weapon panel's bars completely, one row per weapon type.</summary>
public class WeaponStatTable : DataAsset
{
    public class WeaponStat
    {
        public int power;
        public int range;
        public float stability;
        public float fireRate;
        public int ammo;
    }

    public Dictionary<WeaponType, WeaponStat> table = new();
}
