/*
 * Turns the jump button into a climb change, a double jump or a ground jump, and keeps the
 * button's cover in step. JumpInput picks the action from climbing state, GroundDistance, stamina
 * and the time since lastJumpInput. DoubleJump spends doubleJumpAvailable and drives the kit
 * controller's own Jump, and EndJump later clears the animator flag it sets. UpdateJumpButton
 * works out the cover again from the same state.
 */
using Engine.Core;
using Engine.Tweening;

namespace Korvel;

public partial class ExtraPlayerControl
{
    /// <summary>The jump button: off or onto a wall, the double jump in the air, else a ground jump.</summary>
    public void JumpInput()
    {
        if (!isActiveAndEnabled || controller == null || controller.isDead) return;
        if (IsClimbing)
        {
            freeClimb!.ExitClimb(0.5f);
        }
        else if (freeClimb != null && freeClimb.CanClimb())
        {
            freeClimb.EnterClimb();
        }
        else
        {
            float now = Time.time;
            bool staminaForJump = controller.currentStamina >= controller.jumpStamina;
            // The two jumps split at a ground distance of 0.2 and share the 0.3 second wait. After
            // a ground jump at 10.0, a press at 10.2 does neither, while one at 10.35 and 0.9
            // above the ground is a double jump if stamina allows.
            if (canDoubleJump && doubleJumpAvailable && !HasAnchor && staminaForJump && now - lastJumpInput >= 0.3f && GroundDistance > 0.2f)
            {
                DoubleJump();
                // Returning here skips the hook cleanup at the end, so a hook in hand stays in
                // hand through a double jump.
                return;
            }
            if (GroundDistance <= 0.2f && now - lastJumpInput > 0.3f)
            {
                controller.Jump();
                lastJumpInput = now;
                var hud = Hud;
                if (hud != null && hud.jumpBtn != null && hud.jumpBtn.cover != null)
                {
                    hud.jumpBtn.CoverFill = 1f;
                    // The cover drains over the same 0.3 seconds that the double jump has to wait.
                    // Without a double jump it stays full until UpdateJumpButton clears it.
                    if (canDoubleJump) hud.jumpBtn.cover.DOFillAmount(0f, 0.3f).From(1f);
                }
            }
        }
        if (HasAnchor || grapplePrep > 0) StopGrappling();
    }

    void DoubleJump()
    {
        var c = controller!;
        if (IsClimbing)
        {
            doubleJumpAvailable = false;
            return;
        }
        var hud = Hud;
        if (hud != null && hud.jumpBtn != null) hud.jumpBtn.CoverFill = 1f;
        doubleJumpAvailable = false;
        // The controller is put into the state of a character standing on the ground, at the
        // present height, before its Jump is called in mid-air.
        c.isJumping = false;
        c.verticalVelocity = 0f;
        c.heightReached = transform.position.Y;
        c.isGrounded = true;
        if (rbody != null)
        {
            // Horizontal speed is kept but turned to the move direction, and vertical speed is
            // dropped: velocity (3, -6, 4) with direction (1, 0, 0) becomes (5, 0, 0). With no
            // direction the body stops.
            var v = rbody.velocity;
            float speed = new Vector2(v.X, v.Z).Length();
            var dir = new Vector3(c.moveDirection.X, 0f, c.moveDirection.Z);
            float len = dir.Length();
            dir = len > 0.00001f ? dir / len : Vector3.Zero;
            rbody.velocity = dir * speed;
        }
        var before = c.input;
        c.input = Vector3.One;
        c.Jump();
        var animator = c.animator;
        if (animator != null && animator.runtimeAnimatorController != null)
        {
            animator.SetBool(IsJumpingHash, true);
            animator.CrossFadeInFixedTime(JumpDoubleHash, 0.1f);
        }
        c.input = before;
    }

    /// <summary>Animation event at the end of a jump.</summary>
    public void EndJump()
    {
        var animator = controller != null ? controller.animator : null;
        if (animator != null && animator.runtimeAnimatorController != null) animator.SetBool(IsJumpingHash, false);
    }

    void OnControllerJump()
    {
        if (currentCharacter != null) PlayRandom(currentCharacter.jumpSound, true);
    }

    void UpdateJumpButton(float prev, float now)
    {
        var hud = Hud;
        var button = hud != null ? hud.jumpBtn : null;
        if (button == null || controller == null) return;
        bool staminaForJump = controller.currentStamina >= controller.jumpStamina;
        // The first matching case wins, so the order matters. The 0.1 second wait keeps a jump
        // that has just begun, with prev still under 0.2, from losing its cover at once. At prev
        // 1.5 with the double jump spent, the third case fills the cover; from 5 up, outside a
        // glide or climb, it is left alone.
        if (prev < 0.2f && now - lastJumpInput > 0.1f && staminaForJump) SetJumpCover(button, 0f);
        else if ((gliding || IsClimbing) && button.CoverFill > 0f) SetJumpCover(button, 0f);
        else if (prev >= 0.2f && prev < 5f && !gliding && !doubleJumpAvailable && !IsClimbing) SetJumpCover(button, 1f);
        else if (prev < 5f && !staminaForJump && !gliding && !IsClimbing) SetJumpCover(button, 1f);
    }

    static void SetJumpCover(JumpButtonUI button, float fill)
    {
        button.CoverFill = fill;
        button.SwitchIcon(true);
    }
}
