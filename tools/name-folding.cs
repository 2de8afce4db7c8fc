#:property InvariantGlobalization=false

// Makes src/Zanplo.Server/Security/NameFolding.Table.cs: the compatibility form (NFKC) of every
// character a player's name may hold (a letter or digit of the Basic Multilingual Plane) where it
// differs from the character, so that the server, which runs without the ICU library, still
// compares "Ｍｉｒａ" and "Mira" as one name. Names hold no combining marks, so a character-wise
// mapping is the whole normalisation but for conjoining Hangul jamo, which stay apart. Run from the
// repository's root after a .NET update that brings a newer Unicode version:
//     dotnet run tools/name-folding.cs
using System.Globalization;
using System.Text;

const string output = "src/Zanplo.Server/Security/NameFolding.Table.cs";
if (!Directory.Exists(Path.GetDirectoryName(output)))
{
    Console.Error.WriteLine($"name-folding: run me from the repository's root ({output} has no folder here)");
    return 1;
}
if ("\uFF2D".Normalize(NormalizationForm.FormKC) != "M")
{
    Console.Error.WriteLine("name-folding: this machine's .NET does not normalise (no ICU library?)");
    return 1;
}

var lines = new List<string>();
var line = new StringBuilder();
var count = 0;
for (var code = 0; code < 0x10000; code++)
{
    var c = (char)code;
    if (char.IsSurrogate(c) || !char.IsLetterOrDigit(c))
        continue;
    var folded = c.ToString().Normalize(NormalizationForm.FormKC);
    if (folded == c.ToString())
        continue;
    // One entry: the character, the length of its form, the form.
    line.Append(Escape(c)).Append(Escape((char)folded.Length));
    foreach (var f in folded)
        line.Append(Escape(f));
    if (++count % 12 == 0)
    {
        lines.Add(line.ToString());
        line.Clear();
    }
}
if (line.Length > 0)
    lines.Add(line.ToString());

var text = new StringBuilder();
text.Append("// Made by tools/name-folding.cs with the Unicode data of .NET ")
    .Append(Environment.Version.ToString(2)).Append("; do not edit.\n");
text.Append("namespace Zanplo.Server.Security;\n\n");
text.Append("internal static partial class NameFolding\n{\n");
text.Append("    // ").Append(count.ToString(CultureInfo.InvariantCulture)).Append(" entries: a character, the length of its compatibility form, the form.\n");
text.Append("    private const string Table =\n");
for (var i = 0; i < lines.Count; i++)
    text.Append("        \"").Append(lines[i]).Append('"').Append(i == lines.Count - 1 ? ";\n" : " +\n");
text.Append("}\n");
File.WriteAllText(output, text.ToString());
Console.WriteLine($"name-folding: {count} characters written to {output}");
return 0;

static string Escape(char c) => "\\u" + ((int)c).ToString("X4", CultureInfo.InvariantCulture);
