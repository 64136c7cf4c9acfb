using Engine.Core;

namespace Engine.UI;

/// <summary>Fades and gates a whole subtree of UI: its alpha multiplies with every group above it.</summary>
public class CanvasGroup : Behaviour
{
    float alphaField = 1f;

    /// <summary>Opacity of the subtree, 0..1 (clamped).</summary>
    public float alpha
    {
        get => alphaField;
        set => alphaField = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
    }

    public bool interactable { get; set; } = true;

    public bool blocksRaycasts { get; set; } = true;

    /// <summary>
    /// For the host: the product of the alphas of every enabled group on <paramref name="t"/> and its
    /// ancestors (1 with none). Does not allocate.
    /// </summary>
    public static float GetEffectiveAlpha(Transform? t)
    {
        float a = 1f;
        for (; t != null; t = t.parent)
        {
            var comps = t.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is CanvasGroup g && !g.isDestroyed && g.enabled)
                {
                    a *= g.alphaField;
                    if (a <= 0f) return 0f;
                }
            }
        }
        return a;
    }
}
