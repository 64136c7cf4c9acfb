using Engine.Audio;
using Engine.Core;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;

namespace Content.UI;

/// <summary>The look the stage's windows share: a dimmed backdrop that takes the clicks, a card, titles and wide buttons.</summary>
public static class HudWindowParts
{
    public static readonly Color Ink = new(0.97f, 0.97f, 0.94f);
    public static readonly Color CardColour = new(0.09f, 0.11f, 0.15f, 1f);
    public static readonly Color Go = new(0.18f, 0.62f, 0.30f, 1f);
    public static readonly Color Paid = new(0.95f, 0.62f, 0.12f, 1f);
    public static readonly Color Plain = new(0.26f, 0.32f, 0.42f, 1f);
    public static readonly Color Danger = new(0.72f, 0.18f, 0.16f, 1f);

    /// <summary>A full-screen dim layer under <paramref name="root"/> that keeps clicks off the HUD below.</summary>
    public static RectTransform Backdrop(string name, RectTransform root, float dim)
    {
        var rt = UIBuilder.Rect(name, root, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        UIBuilder.AddImage(rt.gameObject, new Color(0.01f, 0.01f, 0.02f, dim), true);
        return rt;
    }

    /// <summary>A card of <paramref name="size"/> centred in <paramref name="parent"/>.</summary>
    public static RectTransform Card(RectTransform parent, Vector2 size)
    {
        var rt = UIBuilder.Rect("Card", parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        rt.sizeDelta = size;
        UIBuilder.AddImage(rt.gameObject, CardColour, true);
        return rt;
    }

    /// <summary>A line of text centred at <paramref name="y"/> from the middle of <paramref name="parent"/>.</summary>
    public static Text Line(string name, RectTransform parent, string content, int size, float y, Color colour)
    {
        var text = UIBuilder.Label(name, parent, content, size, FontStyle.Bold, TextAnchor.MiddleCenter, colour,
            new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(20f, y - size), new Vector2(-20f, y + size));
        return text;
    }

    /// <summary>A wide button centred at <paramref name="centre"/> in <paramref name="parent"/>, with its label and an optional key hint.</summary>
    public static Button WideButton(string name, RectTransform parent, string label, Vector2 centre, Vector2 size, Color colour, string? key = null)
    {
        var rt = UIBuilder.Rect(name, parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        rt.sizeDelta = size;
        rt.anchoredPosition = centre;
        var face = UIBuilder.AddImage(rt.gameObject, colour, true);
        var button = rt.gameObject.AddComponent<Button>();
        button.targetGraphic = face;
        UIBuilder.Label("Label", rt, label, (int)(size.Y * 0.42f), FontStyle.Bold, TextAnchor.MiddleCenter, Ink, Vector2.Zero, Vector2.Zero);
        if (key != null)
            UIBuilder.Label("Key", rt, key, (int)(size.Y * 0.26f), FontStyle.Normal, TextAnchor.MiddleRight, new Color(1f, 1f, 1f, 0.7f), Vector2.Zero, new Vector2(-16f, 0f));
        return button;
    }

    /// <summary>The card's opening: it grows from a smaller size, on real time (the stage may be paused).</summary>
    public static TweenComponent Opening(RectTransform card)
    {
        var tween = card.gameObject.AddComponent<TweenComponent>();
        tween.target = card;
        tween.property = TweenProperty.Scale;
        tween.from = new Vector3(0.7f, 0.7f, 1f);
        tween.to = Vector3.One;
        tween.duration = 0.25f;
        tween.ease = Ease.OutBack;
        tween.ignoreTimeScale = true;
        tween.autoPlay = false;
        tween.autoKill = false;
        return tween;
    }

    /// <summary>A small "AD" badge at the top-right of a paid button.</summary>
    public static void AdBadge(Component button)
    {
        var rt = UIBuilder.Rect("Ad Badge", button.transform, new Vector2(1f, 1f), new Vector2(1f, 1f), Vector2.Zero, Vector2.Zero);
        rt.sizeDelta = new Vector2(64f, 38f);
        rt.anchoredPosition = new Vector2(-14f, -6f);
        UIBuilder.AddImage(rt.gameObject, new Color(0.98f, 0.86f, 0.18f), false);
        UIBuilder.Label("Text", rt, "AD", 26, FontStyle.Bold, TextAnchor.MiddleCenter, new Color(0.12f, 0.10f, 0.05f), Vector2.Zero, Vector2.Zero);
    }

    // ---------------------------------------------------------------- sounds

    const int Rate = Content.Audio.Synth.SampleRate;

    /// <summary>Bell notes one after another, <paramref name="step"/> seconds apart, the last one ringing out.</summary>
    public static AudioClip Notes(string name, float[] frequencies, float step, float ring)
    {
        var buf = new float[(int)((step * frequencies.Length + ring) * Rate)];
        for (int n = 0; n < frequencies.Length; n++)
            Content.Audio.Synth.AddBell(buf, n * step, frequencies[n], n == frequencies.Length - 1 ? ring * 0.4f : step * 0.9f, 1f);
        return Content.Audio.Synth.ToClip(name, buf, 0.7f);
    }

    /// <summary>A low double thump, the heartbeat of low health.</summary>
    public static AudioClip Heartbeat()
    {
        var buf = new float[(int)(0.9f * Rate)];
        foreach (float at in new[] { 0f, 0.22f })
        {
            int start = (int)(at * Rate);
            for (int i = start; i < buf.Length; i++)
            {
                float t = (i - start) / (float)Rate;
                float env = MathF.Min(1f, t / 0.004f) * MathF.Exp(-t / 0.06f);
                if (env < 1e-4f && t > 0.01f) break;
                buf[i] += env * MathF.Sin(2f * MathF.PI * (55f + 30f * MathF.Exp(-t / 0.03f)) * t);
            }
        }
        return Content.Audio.Synth.ToClip("Low Health", buf, 0.8f);
    }
}
