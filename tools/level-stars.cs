#:project ../src/Zanplo.Game/Zanplo.Game.csproj

// Makes src/Zanplo.Server/Data/level-stars.txt: the most stars a won level of each number can give,
// from the game's level table, for the companion server's plausibility check (the server does not
// reference the game). A line holds from its level number on, up to the next line's. Run from the
// repository's root after changing the level table, the time bonus or the extra time of a video:
//     dotnet run tools/level-stars.cs
// The game's tests fail while the file and the table disagree.
using System.Globalization;
using System.Text;
using Zanplo.Game.Play;

const string output = "src/Zanplo.Server/Data/level-stars.txt";
const int highestLevel = 100_000;
if (!Directory.Exists(Path.GetDirectoryName(output)))
{
    Console.Error.WriteLine($"level-stars: run me from the repository's root ({output} has no folder here)");
    return 1;
}

var text = new StringBuilder();
text.Append("# Made by tools/level-stars.cs from the game's level table; do not edit.\n");
text.Append("# level number, the most stars a won level can give from that level on\n");
var lines = 0;
var previous = -1;
for (var level = 1; level <= highestLevel; level++)
{
    var most = LevelTable.MostStars(level - 1);
    if (most == previous)
        continue;
    text.Append(level.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(most.ToString(CultureInfo.InvariantCulture)).Append('\n');
    previous = most;
    lines++;
}
File.WriteAllText(output, text.ToString());
Console.WriteLine($"level-stars: {lines} lines written to {output}");
return 0;
