using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Game.Tests.Foundation;
using Kits.Shooter;
using Korvel;
using TestSupport;

namespace Game.Tests.Player;

/// <summary>
/// The stage core on a flat floor with the equipped player and its HUD, started, with scripted keys
/// and mouse, and an ad service that records the interstitials the stage's pacing asks for.
/// </summary>
public sealed class PlayerStage : IDisposable
{
    public readonly StageFixture fixture = new();
    public readonly HeadlessInputBackend keys = HeadlessInputBackend.Install();
    public readonly global::Game.Tests.Services.RecordingMediation ads;

    /// <param name="before">Runs before the stage loads (the equipment to start with).</param>
    public PlayerStage(Action<StageFixture>? before = null)
    {
        before?.Invoke(fixture);
        ads = global::Game.Tests.Services.RecordingMediation.Install();
        fixture.LoadAndStart();
        fixture.game.Step();
    }

    public HeadlessGame Game => fixture.game;
    public ExtraPlayerControl Player => fixture.Player;
    public CharacterBase Character => Player.currentCharacter!;
    public UIControl Hud => fixture.Stage.UIControl!;
    public ThirdPersonController Body => Player.controller!;
    public ItemManager Items => Player.itemManager!;
    public EquipArea Weapons => Items.equipAreas[0];

    public void Tap(Key key)
    {
        keys.Press(key);
        Game.Step();
        keys.Release(key);
        Game.Step();
    }

    /// <summary>The centre of a HUD element on the screen, in pixels from the bottom-left.</summary>
    public static Vector2 ScreenCentre(Component element)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        ((Engine.UI.RectTransform)element.transform).GetWorldCorners(c);
        return new Vector2(0.5f * (c[0].X + c[2].X), 0.5f * (c[0].Y + c[2].Y));
    }

    /// <summary>Moves the mouse onto <paramref name="element"/> and clicks it with the left button.</summary>
    public void Click(Component element)
    {
        keys.MoveMouse(ScreenCentre(element));
        Game.Step();
        keys.Press(MouseButton.Left);
        Game.Step();
        keys.Release(MouseButton.Left);
        Game.Step();
    }

    public ShooterWeapon WeaponIn(int slot) => Items.GetEquipment(Weapons.equipSlots[slot].item)!.GetComponentInChildren<ShooterWeapon>(true)!;

    public void Dispose() => fixture.Dispose();
}
