using System.Collections;
using Engine.Core;
using Kits.Shooter;

namespace Korvel;

public partial class ExtraPlayerControl
{
    /// <summary>The scope identifier of a sniper weapon.</summary>
    public const int SniperScopeID = 1;

    /// <summary>Aim mode: the crosshair up and the hip-fire lock on.</summary>
    public bool IsAimMode => crosshair != null && crosshair.IsAiming && input != null && input.isAimingByHipFire;

    ThirdPersonCamera? TemplateCamera => input != null ? input.tpCamera : null;

    /// <summary>The aim toggle: a sniper goes to its scope, anything else to the over-the-shoulder aim.</summary>
    public void AimInput()
    {
        if (grapplePrep > 0) StopGrappling();
        if (!isActiveAndEnabled || HasAnchor || input == null || gliding || freeClimb == null || freeClimb.isClimbing) return;
        var weapon = shooterManager != null ? shooterManager.currentWeapon : null;
        bool sniper = weapon != null && weapon.scopeID == SniperScopeID;
        var hud = Hud;
        if (crosshair != null && crosshair.IsAiming && (!sniper || input.isAimingByHipFire))
        {
            crosshair.Close();
            var cam = TemplateCamera;
            if (cam != null) cam.ResetState();
            if (hud != null && hud.aimBtn != null) hud.aimBtn.Deactivate();
            input.isAimingByHipFire = false;
            return;
        }
        var tp = TemplateCamera;
        if (tp != null)
        {
            if (sniper) tp.ChangeState(ThirdPersonCamera.SniperAimingState, false);
            else tp.ChangeState(ThirdPersonCamera.AimingState, true);
        }
        if (crosshair != null) crosshair.Show(false, sniper);
        if (weaponVisual != null) weaponVisual.DrawWeapon();
        if (hud != null && hud.aimBtn != null) hud.aimBtn.Activate();
        input.isAimingByHipFire = true;
    }

    /// <summary>Enters aim mode from code (abilities, the automatic aim).</summary>
    public void ForceStartAim(bool drawWeapon, bool lockAiming)
    {
        if (lockAiming && input != null) input.isAimingByHipFire = true;
        if (crosshair != null && crosshair.IsAiming) return;
        if (grapplePrep > 0) StopGrappling();
        var tp = TemplateCamera;
        if (tp != null) tp.ChangeState(ThirdPersonCamera.AimingState, true);
        if (crosshair != null) crosshair.Show(false, false);
        if (drawWeapon && weaponVisual != null) weaponVisual.DrawWeapon();
        var hud = Hud;
        if (hud != null && hud.aimBtn != null) hud.aimBtn.Activate();
    }

    /// <summary>Leaves aim mode, when aiming.</summary>
    public void ForceCancelAim()
    {
        if (crosshair == null || !crosshair.IsAiming) return;
        crosshair.Close();
        var tp = TemplateCamera;
        if (tp != null) tp.ResetState();
        if (input != null)
        {
            input.EndAimAtOnce();
            input.isAimingByHipFire = false;
        }
        var hud = Hud;
        if (hud != null && hud.aimBtn != null) hud.aimBtn.Deactivate();
    }

    /// <summary>
    /// The attack input: holds and lets go of the trigger, throws a hook in hand on release, and on a
    /// press starts watching for the kit's hip aim to raise the crosshair with it.
    /// </summary>
    public void AttackInput(bool down)
    {
        if (input != null && isActiveAndEnabled) input.SetShotInput(down, down);
        if (!down)
        {
            if (grapplePrep == 1) StartGrapple();
            return;
        }
        if (!isActiveAndEnabled || !canDoAction) return;
        if (crosshair != null && crosshair.IsAiming) return;
        if (attackAimWaitTime > Time.time) return;
        StartCoroutine(AutoAim());
    }

    IEnumerator AutoAim()
    {
        float countdown = 1f;
        attackAimWaitTime = Time.time + 1f;
        bool first = true;
        while (true)
        {
            if (!first) countdown -= Time.deltaTime;
            first = false;
            if ((crosshair != null && crosshair.IsAiming) || countdown <= -2f)
            {
                attackAimWaitTime = Time.time;
                yield break;
            }
            if (input != null && input.isAiming)
            {
                ForceStartAim(false, false);
                countdown = 0f;
            }
            yield return null;
        }
    }

    /// <summary>Toggles the camera's input lock and passes it on to the cursor lock and visibility.</summary>
    public void ActiveCursor()
    {
        if (input == null) return;
        input.lockCameraInput = !input.lockCameraInput;
        input.SetLockCursor(input.lockCameraInput);
        input.ShowCursor(input.lockCameraInput);
    }
}
