namespace Zanplo.Game.Tests.Structure;

/// <summary>The game's source files, for the tests that read the code itself.</summary>
internal static class GameSource
{
    /// <summary>The .cs files below <paramref name="root"/>, build output left out.</summary>
    public static IEnumerable<string> Files(string root) =>
        Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories).Where(f =>
            Path.GetRelativePath(root, f).Split(Path.DirectorySeparatorChar)[0] is not ("obj" or "bin"));

    /// <summary>The checkout's root, found above the tests' folder.</summary>
    public static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Zanplo.slnx")))
                return dir.FullName;
        }
        throw new DirectoryNotFoundException("No Zanplo.slnx above " + AppContext.BaseDirectory);
    }
}
