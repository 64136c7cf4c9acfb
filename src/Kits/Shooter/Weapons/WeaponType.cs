namespace Kits.Shooter;

/// <summary>The kinds of firearm; the numbers are stored in item data.</summary>
public enum WeaponType
{
    AssaultRifle = 0,
    SMG = 1,
    Pistol = 2,
    Shotgun = 3,
    SniperRifle = 4,
    Special = 5,
}
