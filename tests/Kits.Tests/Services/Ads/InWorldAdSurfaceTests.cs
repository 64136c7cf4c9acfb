using Engine.Core;
using Engine.Rendering;
using Kits.Services;
using TestSupport;

namespace Kits.Tests.Services.Ads;

/// <summary>The placeholder billboards the game turns on and off near the player.</summary>
public class InWorldAdSurfaceTests : IDisposable
{
    readonly HeadlessGame game = new(delta: 0.1f);

    public void Dispose() => game.Dispose();

    [Fact]
    public void ABillboardShowsTheGeneratedPictureAndCountsWhatItWasSeenFor()
    {
        var surface = InWorldAdSurface.Build("Billboard", new Vector3(10f, 0f, 5f), Quaternion.Identity, width: 6f, height: 3f);
        var face = surface.face!;
        Assert.NotNull(face);
        var material = face.sharedMaterial!;
        Assert.Equal(ShaderKind.Unlit, material.shader);
        Assert.Same(InWorldAdSurface.Picture(), material.mainTexture);
        // The face is the full picture size, raised on its posts and just in front of the frame.
        var bounds = face.bounds;
        Assert.True(MathF.Abs(bounds.size.X - 6f) < 1e-3f && MathF.Abs(bounds.size.Y - 3f) < 1e-3f, $"face {bounds.size}");
        Assert.True(MathF.Abs(bounds.center.Y - (surface.postHeight + 1.5f)) < 1e-3f, $"face centre {bounds.center}");
        Assert.True(bounds.center.Z < 5f);

        // Yellow ground in a dark border, dark letters in the middle band.
        var picture = InWorldAdSurface.Picture();
        Color ground = picture.GetPixel(10, 32), border = picture.GetPixel(1, 1);
        Assert.True(ground.r > 0.9f && ground.b < 0.3f, $"ground {ground}");
        Assert.True(border.r < 0.2f, $"border {border}");
        int ink = 0;
        for (int x = 0; x < picture.width; x++) if (picture.GetPixel(x, 32).r < 0.2f) ink++;
        Assert.True(ink > 20, $"{ink} ink pixels across the letters");

        // Shown, hidden by the game, shown again: two impressions and only the time in view.
        Assert.Equal(1, surface.impressions);
        game.StepSeconds(1f);
        surface.gameObject.SetActive(false);
        game.StepSeconds(2f);
        surface.gameObject.SetActive(true);
        game.StepSeconds(0.5f);
        Assert.Equal(2, surface.impressions);
        Assert.True(MathF.Abs(surface.secondsShown - 1.5f) < 0.15f, $"{surface.secondsShown} s shown");
    }

    [Fact]
    public void ASurfaceAddedByHandOrClonedHasExactlyOneFace()
    {
        var bare = new GameObject("Bare").AddComponent<InWorldAdSurface>();
        Assert.NotNull(bare.face);
        var copy = Object.Instantiate(bare.gameObject).GetComponent<InWorldAdSurface>()!;
        game.Step();
        int faces = 0;
        for (int i = 0; i < copy.transform.childCount; i++) if (copy.transform.GetChild(i).name == InWorldAdSurface.FaceName) faces++;
        Assert.Equal(1, faces);
        Assert.NotSame(bare.face, copy.face);
        Assert.Same(copy.transform, copy.face!.transform.parent);
    }
}
