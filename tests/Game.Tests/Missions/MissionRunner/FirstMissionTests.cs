using Content;
using Content.Missions;
using Engine.Core;
using Korvel;

namespace Game.Tests.Missions.MissionRunner;

/// <summary>The first level's story played in the real stage scene.</summary>
public class FirstMissionTests
{
    [Fact]
    public void Debug_flow()
    {
        using var run = new GameFixture();
        Catalogue.Autoplay = true;
        try
        {
            run.Game.LoadScene("Level_1_01");
            var runner = MissionControl.Instance!;
            Assert.NotNull(runner);
            run.Game.RunUntil(() => runner.currentObjectiveIndex >= 0, 600);
            var texts = ExtraStageManager.Instance!.UIControl!.missionUI!;
            bool ok = run.Game.RunUntil(() => texts.DialogueOpen, 120);
            var o = runner.missionObjectives[0];
            Assert.True(ok, $"index {runner.currentObjectiveIndex} count {runner.missionObjectives.Count} idx {o.dialogueIndex} act {o.isActivated} window {texts.dialogueWindow} {(texts.dialogueWindow != null ? texts.dialogueWindow.activeSelf : false)} ts {Time.timeScale} log: {string.Join(" | ", run.Log.Select(l => l.text).Where(t => !t.StartsWith("Audio")).Take(12))}");
            Assert.Equal(0f, Time.timeScale);
            Assert.NotNull(runner.GetComponent<MissionAutoplay>());
            run.Step(200);
            Assert.False(texts.DialogueOpen);
        }
        finally { Catalogue.Autoplay = false; }
    }
}
