namespace Zanplo.Desktop.Rendering;

/// <summary>
/// The renderer's effects a measuring run may turn off, to see what each costs: a comma-separated
/// list in ZANPLO_EFFECTS_OFF (shadows, outlines, seethrough, sky, interface, lighting). A player's
/// run leaves it unset and sees them all.
/// </summary>
internal readonly record struct RenderEffects(bool Shadows, bool Outlines, bool SeeThrough, bool Sky, bool Interface, bool Lighting)
{
    public const string Variable = "ZANPLO_EFFECTS_OFF";

    public static readonly RenderEffects All = new(true, true, true, true, true, true);

    public static RenderEffects FromEnvironment() => Parse(Environment.GetEnvironmentVariable(Variable));

    public static RenderEffects Parse(string? off)
    {
        var e = All;
        if (string.IsNullOrWhiteSpace(off))
            return e;
        foreach (var name in off.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            e = name.ToLowerInvariant() switch
            {
                "shadows" => e with { Shadows = false },
                "outlines" => e with { Outlines = false },
                "seethrough" => e with { SeeThrough = false },
                "sky" => e with { Sky = false },
                "interface" => e with { Interface = false },
                "lighting" => e with { Lighting = false },
                _ => e,
            };
        }
        return e;
    }
}
