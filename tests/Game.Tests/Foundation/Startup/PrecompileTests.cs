using Engine.Core;
using Korvel;

namespace Game.Tests.Foundation;

/// <summary>The game's code compiled ahead on workers, as the desktop host does, while the game starts up.</summary>
public class PrecompileTests
{
    [Fact]
    public void The_games_code_compiles_ahead_while_start_up_reaches_a_playing_stage()
    {
        using var flow = new GameFixture();
        var precompiler = Precompiler.Start(Content.Catalogue.CodeAssemblies(), workers: 2);
        flow.Game.LoadScene(Content.Catalogue.DefaultScene);
        Assert.True(flow.Game.RunUntil(() => ExtraStageManager.Instance != null && ExtraStageManager.Instance.setupState == ExtraStageManager.SetupState.Started, 3000),
            "the stage did not start");
        Assert.True(SpinWait.SpinUntil(() => precompiler.completion.IsCompleted, TimeSpan.FromMinutes(2)), "compiling ahead did not finish");

        // Every method of the game, the content, the kits, the engine and its physics library compiles.
        Assert.True(precompiler.total > 5000, $"only {precompiler.total} methods were listed");
        Assert.Equal(0, precompiler.failed);
        Assert.Equal(precompiler.total, precompiler.prepared);
        Assert.True(flow.Logged(LogLevel.Info, $"Precompiler: {precompiler.prepared} methods of 5 assemblies compiled ahead"));
        flow.Step(120);
        Assert.Equal(0, flow.Errors());
    }
}
