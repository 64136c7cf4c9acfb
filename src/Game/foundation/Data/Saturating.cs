namespace Korvel;

/// <summary>Whole-number sums that stop at the ends of the int range instead of wrapping round.</summary>
public static class Saturating
{
    public static int Add(int a, int b) => Clamp((long)a + b);

    public static int Subtract(int a, int b) => Clamp((long)a - b);

    /// <summary>The average of two values, without overflowing on the way.</summary>
    public static int Average(int a, int b) => (int)(((long)a + b) / 2);

    static int Clamp(long value) => value > int.MaxValue ? int.MaxValue : value < int.MinValue ? int.MinValue : (int)value;
}
