using Engine.Core;
using Engine.UI;

namespace Content.Foundation;

/// <summary>A bar that fills over and over on real time, so the overlay shows life while a scene loads.</summary>
public sealed class LoadingIndicator : Behaviour
{
    public Image? bar;
    /// <summary>Seconds for one fill.</summary>
    public float period = 1.2f;

    protected override void Update()
    {
        if (bar == null || !(period > 0f)) return;
        float t = Time.unscaledTime / period;
        bar.fillAmount = t - MathF.Floor(t);
    }
}
