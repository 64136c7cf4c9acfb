using Engine.UI;

namespace Desktop.UI;

/// <summary>Lays the UI's text out with the shipped font's own advances (italic keeps the upright widths).</summary>
public sealed class RaylibTextMeasurer : ITextMeasurer
{
    readonly FontSet fonts;

    public RaylibTextMeasurer(FontSet fonts) => this.fonts = fonts;

    public float MeasureWidth(ReadOnlySpan<char> chars, float fontSize, bool bold, bool italic) => fonts.MeasureWidth(chars, fontSize, bold);

    public float GetLineHeight(float fontSize) => fontSize * FontSet.LineSpacing;
}
