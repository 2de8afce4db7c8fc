namespace Zanplo.Game.Screens.Texts;

/// <summary>
/// The Arabic of a screen text, written on the English constant it translates, so that a text and
/// its translation are added, read and changed in one place.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ArabicAttribute(string text) : Attribute
{
    public string Text { get; } = text;
}
