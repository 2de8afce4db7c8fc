/*
 * Holds the named colours as static read-only fields, each parsed once from its hex string when
 * the class is initialised and then shared by its readers. The strings have the form #RRGGBB, two
 * hex digits a channel. If one initialiser threw, the whole class would fail with a
 * TypeInitializationException, not just that colour, so a new entry must be a string that
 * Color.Hex accepts.
 */
using Zanplo.Engine.Rendering;

namespace Zanplo.Game.Content;

/// <summary>The warm, toy-like colours of the objects and the board.</summary>
internal static class Palette
{
    public static readonly Color Red = Color.Hex("#E8413C");
    /// <summary>
    /// The red channel sets the depth of the plain reds: 232 in Red, 200 in Cherry and 184 here.
    /// </summary>
    public static readonly Color DeepRed = Color.Hex("#B81E2A");
    public static readonly Color Cherry = Color.Hex("#C8102E");
    public static readonly Color Tomato = Color.Hex("#F0602E");
    public static readonly Color Orange = Color.Hex("#F7931E");
    public static readonly Color Tangerine = Color.Hex("#FF7A1A");
    public static readonly Color Peach = Color.Hex("#FFB38A");
    public static readonly Color Yellow = Color.Hex("#FFD23F");
    public static readonly Color Lemon = Color.Hex("#F5E84A");
    public static readonly Color Gold = Color.Hex("#F2B705");
    public static readonly Color Cream = Color.Hex("#FFF3D6");
    /// <summary>
    /// Slightly warm and short of full white: 250, 250, 245.
    /// </summary>
    public static readonly Color White = Color.Hex("#FAFAF5");
    /// <summary>
    /// The greys lean cool, with blue the highest channel: 196, 203, 212 here.
    /// </summary>
    public static readonly Color Silver = Color.Hex("#C4CBD4");
    public static readonly Color Grey = Color.Hex("#8A939E");
    public static readonly Color DarkGrey = Color.Hex("#4A4F57");
    /// <summary>
    /// A very dark blue-grey (36, 38, 43) rather than 0, 0, 0.
    /// </summary>
    public static readonly Color Black = Color.Hex("#24262B");
    public static readonly Color Brown = Color.Hex("#8B5A2B");
    public static readonly Color DarkBrown = Color.Hex("#5A3820");
    public static readonly Color Tan = Color.Hex("#D9A066");
    public static readonly Color Biscuit = Color.Hex("#E8C07D");
    public static readonly Color Green = Color.Hex("#4CAF50");
    public static readonly Color Leaf = Color.Hex("#3E9B3A");
    public static readonly Color DarkGreen = Color.Hex("#2E6B34");
    public static readonly Color Lime = Color.Hex("#A4D65E");
    public static readonly Color Mint = Color.Hex("#8FE3C6");
    public static readonly Color Teal = Color.Hex("#1FA3A3");
    public static readonly Color Cyan = Color.Hex("#4FD3F0");
    public static readonly Color Sky = Color.Hex("#79B8F2");
    public static readonly Color Blue = Color.Hex("#2F6FDE");
    public static readonly Color Navy = Color.Hex("#27346E");
    public static readonly Color Purple = Color.Hex("#8E44AD");
    public static readonly Color Violet = Color.Hex("#B27CE8");
    public static readonly Color Plum = Color.Hex("#5E2A6E");
    public static readonly Color Pink = Color.Hex("#FF8FB8");
    public static readonly Color HotPink = Color.Hex("#F04C8C");
    public static readonly Color Rose = Color.Hex("#F7B6C8");
    public static readonly Color Terracotta = Color.Hex("#C8643B");
}
