/*
 * Runs the stage's registrations in one call, then starts synthesising the music on a worker so it
 * can be ready before a stage needs it.
 */
using Content.Player;

namespace Content.Foundation;

/// <summary>The stage's player, characters, mounts and weapons.</summary>
public static class StageContent
{
    public static void Register()
    {
        StageWeapons.Register();
        StageCharacters.Register();
        Content.Player.StageMounts.Register();
        StagePlayer.Register();
        AutoplayTuning.Register();
        Content.UI.AmmoRefillPanel.Register();
        StageSetup.PrepareMusic();
    }
}
