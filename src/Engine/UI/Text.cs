using Engine.Core;

namespace Engine.UI;

/// <summary>Where text sits inside its rect.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public enum FontStyle { Normal, Bold }

/// <summary>
/// A text label. The characters live in a reusable buffer: <see cref="SetText(char[], int)"/> copies
/// into it without allocating (nothing at all when the content is unchanged), the host reads
/// <see cref="textSpan"/>, and the <see cref="text"/> string is only made when someone asks for it.
/// </summary>
public class Text : Graphic
{
    char[] buffer = Array.Empty<char>();
    int length;
    string? cachedText = "";
    int fontSizeField = 14;

    /// <summary>The text as a string, made on first read after a change.</summary>
    public string text
    {
        get => cachedText ??= new string(buffer, 0, length);
        set
        {
            value ??= "";
            if (value.AsSpan().SequenceEqual(textSpan))
            {
                cachedText ??= value;
                return;
            }
            Store(value);
            cachedText = value;
        }
    }

    /// <summary>For the host: the current characters, valid until the next change.</summary>
    public ReadOnlySpan<char> textSpan => new(buffer, 0, length);

    /// <summary>Goes up by one on every change of the characters, so the host can cache measurements.</summary>
    public int textVersion { get; private set; }

    /// <summary>Font size in reference pixels (at least 1).</summary>
    public int fontSize
    {
        get => fontSizeField;
        set
        {
            if (value < 1)
            {
                Debug.LogWarning($"Text '{name}': font size {value} is below 1; using 1.");
                value = 1;
            }
            fontSizeField = value;
        }
    }

    public TextAnchor alignment { get; set; } = TextAnchor.UpperLeft;

    public FontStyle fontStyle { get; set; } = FontStyle.Normal;

    /// <summary>Shows the first <paramref name="count"/> characters of <paramref name="chars"/>.</summary>
    public void SetText(char[] chars, int count)
    {
        if (chars == null)
        {
            Debug.LogError($"Text '{name}': SetText was given no buffer; the text is cleared.");
            SetText(ReadOnlySpan<char>.Empty);
            return;
        }
        if (count < 0 || count > chars.Length)
        {
            Debug.LogError($"Text '{name}': SetText length {count} is outside the buffer of {chars.Length}; clamped.");
            count = Math.Clamp(count, 0, chars.Length);
        }
        SetText(new ReadOnlySpan<char>(chars, 0, count));
    }

    /// <summary>Shows <paramref name="chars"/>; allocates only when the buffer has to grow.</summary>
    public void SetText(ReadOnlySpan<char> chars)
    {
        if (chars.SequenceEqual(textSpan)) return;
        Store(chars);
        cachedText = null;
    }

    void Store(ReadOnlySpan<char> chars)
    {
        if (chars.Length > buffer.Length)
            buffer = new char[Math.Max(chars.Length, Math.Max(buffer.Length * 2, 16))];
        chars.CopyTo(buffer);
        length = chars.Length;
        textVersion++;
    }
}
