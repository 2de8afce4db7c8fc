namespace Zanplo.Game.Play.Settings;

/// <summary>Integer sums that stop at the ends of the range, so a stored count never wraps round to negative.</summary>
public static class Saturating
{
    public static int Add(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);
}
