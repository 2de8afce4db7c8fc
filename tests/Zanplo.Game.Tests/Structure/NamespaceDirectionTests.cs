using System.Text.RegularExpressions;
using Zanplo.Game.Play;

namespace Zanplo.Game.Tests.Structure;

/// <summary>
/// The game's namespaces stand in layers, and a namespace uses only its own layer and those below
/// it: shared building blocks (stored settings, content, texts, sound, coins) never reach up into
/// the services, the level or the screens that use them.
/// </summary>
public sealed partial class NamespaceDirectionTests
{
    /// <summary>Highest first. Namespaces of one layer may use each other.</summary>
    internal static readonly string[][] Layers =
    [
        ["Zanplo.Game.Replays"], // a recorded level played again, headless or watched
        ["Zanplo.Game"], // the entry: registers the scenes and starts the first
        ["Zanplo.Game.Content.Checks"], // scenes for screenshots and checks
        ["Zanplo.Game.Content.Scenes", "Zanplo.Game.Autoplay"], // the two scenes put together; the autoplayer
        ["Zanplo.Game.Screens"], // menus, level screens, dialogs, chests, shop, settings
        ["Zanplo.Game.Play", "Zanplo.Game.Board", "Zanplo.Game.Play.Replays"], // the level controller, what it plays with, its recordings
        ["Zanplo.Game.Services"], // advertising, game services, progress server, score posting
        ["Quorvo"], // cross-promotion banners
        // the interface kit, the update check, the sound, the coin account, the scene loader
        ["Zanplo.Game.Screens.Kit", "Zanplo.Game.Screens.Updates", "Zanplo.Game.Screens.Sound", "Zanplo.Game.Screens.Coins", "Zanplo.Game.Screens.Loading"],
        ["Zanplo.Game.Screens.Texts", "Zanplo.Game.Services.Web"], // string tables and right-to-left text; web replies
        ["Zanplo.Game.Content"], // object kinds, models, sounds, board layout
        ["Zanplo.Game.Play.Settings"], // the store's keys, defaults and ranges
    ];

    private static readonly string s_gameAssembly = typeof(GameManager).Assembly.Location;

    [Fact]
    public void EveryNamespaceOfTheGameStandsInExactlyOneLayer()
    {
        var declared = TypeReferences.Read(s_gameAssembly).Keys
            .Where(t => !t.StartsWith('<'))
            .Select(TypeReferences.NamespaceOf)
            .ToHashSet();
        var listed = Layers.SelectMany(l => l).ToList();

        Assert.Equal(listed.Count, listed.Distinct().Count());
        Assert.Empty(declared.Except(listed));
        Assert.Empty(listed.Except(declared));
    }

    [Fact]
    public void NoTypeOfTheGameNamesATypeOfAHigherLayer()
    {
        var upward = Upward(TypeReferences.Read(s_gameAssembly));

        Assert.True(upward.Count == 0, "Lower namespaces reach up:\n" + string.Join("\n", upward));
    }

    /// <summary>
    /// Constants are copied into the code that reads them, so the assembly cannot show them: the
    /// source of a lower namespace neither imports a higher one nor names one of its types.
    /// </summary>
    [Fact]
    public void NoSourceFileOfTheGameImportsOrNamesAHigherLayer()
    {
        var types = TypeReferences.Read(s_gameAssembly).Keys
            .Where(t => !t.StartsWith('<'))
            .GroupBy(t => t[(t.LastIndexOf('.') + 1)..], t => TypeReferences.NamespaceOf(t))
            .ToDictionary(g => g.Key, g => g.ToList());
        var found = new List<string>();
        var root = Path.Combine(GameSource.RepositoryRoot(), "src", "Zanplo.Game");
        foreach (var file in GameSource.Files(root))
        {
            var relative = Path.GetRelativePath(root, file);
            var text = File.ReadAllText(file);
            var ns = FileNamespace().Match(text) is { Success: true } m ? m.Groups[1].Value : "";
            var layer = LayerOf(ns);
            foreach (Match u in UsingDirective().Matches(text))
            {
                if (LayerOfImport(u.Groups[1].Value) is { } imported && imported < layer)
                    found.Add($"{relative}: using {u.Groups[1].Value}");
            }
            foreach (Match q in QualifiedName().Matches(CodeOnly(text)))
            {
                var name = q.Groups[1].Value;
                if (types.TryGetValue(name, out var homes) && homes.All(h => LayerOf(h) < layer))
                    found.Add($"{relative}: {name} of {homes[0]}");
            }
        }

        Assert.True(found.Count == 0, "Lower files reach up:\n" + string.Join("\n", found.Distinct()));
    }

    // The folders under src/Zanplo.Game name the namespace of their files: play/Settings holds
    // Zanplo.Game.Play.Settings. The promotion folder holds the namespace of its own name, and a
    // part of the entry's class stays in the entry's namespace wherever its file lies.
    [Fact]
    public void EveryFolderOfTheGameNamesTheNamespaceOfItsFiles()
    {
        var root = Path.Combine(GameSource.RepositoryRoot(), "src", "Zanplo.Game");
        var astray = new List<string>();
        foreach (var file in GameSource.Files(root))
        {
            var relative = Path.GetRelativePath(root, file);
            var folders = Path.GetDirectoryName(relative)!.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
            var expected = string.Join('.', new[] { "Zanplo.Game" }.Concat(folders.Select(f => char.ToUpperInvariant(f[0]) + f[1..])));
            var text = File.ReadAllText(file);
            var ns = FileNamespace().Match(text).Groups[1].Value;
            var fits = ns == expected
                || (folders.Length > 0 && ns == folders[^1] && ns == "Quorvo")
                || (ns == "Zanplo.Game" && text.Contains("static partial class ZanploGame", StringComparison.Ordinal));
            if (!fits)
                astray.Add($"{relative}: {ns}, not {expected}");
        }

        Assert.True(astray.Count == 0, "Files outside their folder's namespace:\n" + string.Join("\n", astray));
    }

    [Fact]
    public void TheReaderSeesATypeHoweverTheCodeNamesIt()
    {
        var references = TypeReferences.Read(typeof(DirectionFixture.Upper).Assembly.Location);
        static string Name(Type t) => t.FullName!;
        var upper = Name(typeof(DirectionFixture.Upper));

        Assert.All(
            [typeof(DirectionFixture.ByCall), typeof(DirectionFixture.ByStaticField), typeof(DirectionFixture.ByClosure),
             typeof(DirectionFixture.ByIterator), typeof(DirectionFixture.ByAwait), typeof(DirectionFixture.ByGenericArgument),
             typeof(DirectionFixture.ByTypeTest), typeof(DirectionFixture.ByFieldType), typeof(DirectionFixture.ByCatch)],
            t => Assert.Contains(upper, references[Name(t)]));
        Assert.DoesNotContain(upper, references[Name(typeof(DirectionFixture.Unrelated))]);
    }

    [Fact]
    public void AReferenceUpwardIsReportedAndOneDownwardIsNot()
    {
        var lowType = "Zanplo.Game.Play.Settings.StoredSettings";
        var highType = "Zanplo.Game.Screens.MainMenu";

        Assert.Equal([$"{lowType} -> {highType}"], Upward(new() { [lowType] = [highType] }));
        Assert.Empty(Upward(new() { [highType] = [lowType] }));
    }

    private static List<string> Upward(Dictionary<string, HashSet<string>> references)
    {
        var upward = new List<string>();
        foreach (var (type, named) in references.OrderBy(r => r.Key, StringComparer.Ordinal))
        {
            if (type.StartsWith('<'))
                continue;
            var layer = LayerOf(TypeReferences.NamespaceOf(type));
            foreach (var target in named.Where(n => !n.StartsWith('<')).Order(StringComparer.Ordinal))
            {
                if (LayerOf(TypeReferences.NamespaceOf(target)) < layer)
                    upward.Add($"{type} -> {target}");
            }
        }
        return upward;
    }

    private static int LayerOf(string ns)
    {
        var index = Array.FindIndex(Layers, l => l.Contains(ns));
        return index >= 0 ? index : throw new InvalidOperationException($"The namespace \"{ns}\" has no layer.");
    }

    // The layer of an imported namespace, or of the namespace that holds an imported type.
    private static int? LayerOfImport(string name)
    {
        for (var candidate = name; candidate.Length > 0; candidate = TypeReferences.NamespaceOf(candidate))
        {
            var index = Array.FindIndex(Layers, l => l.Contains(candidate));
            if (index >= 0)
                return index;
        }
        return null;
    }

    // Comments, strings and characters removed, so that only code is searched for type names.
    private static string CodeOnly(string text) => NotCode().Replace(text, " ");

    [GeneratedRegex(@"^namespace\s+([\w.]+)\s*;", RegexOptions.Multiline)]
    private static partial Regex FileNamespace();

    [GeneratedRegex(@"^\s*(?:global\s+)?using\s+(?:static\s+)?(?:\w+\s*=\s*)?([\w.]+)\s*;", RegexOptions.Multiline)]
    private static partial Regex UsingDirective();

    // A name that starts a member access (Type.Member), not one that follows a dot.
    [GeneratedRegex(@"(?<![\w.@])([A-Z]\w*)\s*\.\s*[A-Za-z_]")]
    private static partial Regex QualifiedName();

    [GeneratedRegex(@"//[^\n]*|/\*.*?\*/|"""""".*?""""""|@""(?:[^""]|"""")*""|\$?""(?:[^""\\\n]|\\.)*""|'(?:[^'\\\n]|\\.)+'", RegexOptions.Singleline)]
    private static partial Regex NotCode();
}
