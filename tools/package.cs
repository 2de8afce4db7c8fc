// Makes the builds a player downloads: for each platform a self-contained publish of the game
// (no .NET needed on the player's machine) with a short text for players, the licences of what
// it bundles and, on Linux, an icon and a desktop entry, packed as
// artifacts/zanplo-<version>-<platform>.tar.gz (.zip for Windows) beside a SHA256SUMS file.
// Run from the repository's root:
//     dotnet run tools/package.cs                  every platform
//     dotnet run tools/package.cs linux-x64 ...    only these
using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;
using System.Security.Cryptography;

const string project = "src/Zanplo.Desktop/Zanplo.Desktop.csproj";
const string artifacts = "artifacts";
// The prefix of a name steers the steps below: "win" gives a .zip, "linux" adds the desktop files,
// and PlayerText picks its wording by it.
string[] platforms = ["linux-x64", "win-x64", "osx-x64", "osx-arm64"];

if (!File.Exists(project))
{
    Console.Error.WriteLine($"package: run me from the repository's root ({project} is not here)");
    return 1;
}
var chosen = args.Length == 0 ? platforms : args;
// Checked before the first publish, so a mistyped platform ends the run with code 2 and nothing
// built.
foreach (var rid in chosen.Where(r => !platforms.Contains(r)))
{
    Console.Error.WriteLine($"package: no build is made for '{rid}'; the platforms are {string.Join(", ", platforms)}");
    return 2;
}

var version = Dotnet("msbuild", project, "-getProperty:Version").Trim();
if (version.Length == 0)
{
    Console.Error.WriteLine("package: the game's version could not be read");
    return 1;
}
var packages = Dotnet("nuget", "locals", "global-packages", "--list").Trim();
// The command prints a label before the path, as in "global-packages: C:\packages\". Cutting after
// the first colon leaves the drive's own colon alone; with no colon, IndexOf gives -1 and the
// whole text is kept.
packages = packages[(packages.IndexOf(':', StringComparison.Ordinal) + 1)..].Trim();

Directory.CreateDirectory(artifacts);
var made = new List<string>();
foreach (var rid in chosen)
{
    var name = $"zanplo-{version}-{rid}";
    var stage = Path.Combine(artifacts, "stage", name);
    // Start from an empty stage: files left by an earlier run would be packed too, and the
    // File.Copy calls below throw when their target exists.
    if (Directory.Exists(stage))
        Directory.Delete(stage, recursive: true);
    Console.WriteLine($"package: publishing {name}");
    // No symbols: a player's build carries only what plays.
    Dotnet("publish", project, "-c", "Release", "-r", rid, "--self-contained", "-p:PlayerBuild=true",
        "-p:DebugType=none", "-p:DebugSymbols=false", "-o", stage, "-nologo", "-v:q");
    // Removes symbol files that reach the top of the stage in spite of the switches above.
    foreach (var pdb in Directory.EnumerateFiles(stage, "*.pdb"))
        File.Delete(pdb);

    File.WriteAllText(Path.Combine(stage, "README.txt"), PlayerText(version, rid));
    var licences = Directory.CreateDirectory(Path.Combine(stage, "licences")).FullName;
    foreach (var file in Directory.EnumerateFiles("packaging/licences"))
        File.Copy(file, Path.Combine(licences, Path.GetFileName(file)));
    File.Copy("src/Zanplo.Game/content/Fonts/LICENSE-DejaVu.txt", Path.Combine(licences, "DejaVu-fonts.txt"));
    // The runtime and ASP.NET Core (the game's own server) travel inside the build; their packs hold
    // the licence and the notices of what they bundle in turn.
    CopyPackTexts(packages, $"microsoft.netcore.app.runtime.{rid}", licences, "dotnet-runtime");
    CopyPackTexts(packages, $"microsoft.aspnetcore.app.runtime.{rid}", licences, "aspnetcore-runtime");
    // On Unix File.Copy keeps the permission bits and the tar records them, so a script that is
    // executable in packaging/linux still is after unpacking.
    if (rid.StartsWith("linux", StringComparison.Ordinal))
        foreach (var file in Directory.EnumerateFiles("packaging/linux"))
            File.Copy(file, Path.Combine(stage, Path.GetFileName(file)));

    var archive = Path.Combine(artifacts, name + (rid.StartsWith("win", StringComparison.Ordinal) ? ".zip" : ".tar.gz"));
    // ZipFile.CreateFromDirectory throws if the archive exists; File.Delete does nothing when it
    // doesn't. In both formats the base directory is included, so a download unpacks into one
    // folder named after version and platform.
    File.Delete(archive);
    if (archive.EndsWith(".zip", StringComparison.Ordinal))
        ZipFile.CreateFromDirectory(stage, archive, CompressionLevel.SmallestSize, includeBaseDirectory: true);
    else
        PackTarGz(stage, archive);
    made.Add(archive);
    var unpacked = Directory.EnumerateFiles(stage, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
    Console.WriteLine($"package: {archive}: {Mib(new FileInfo(archive).Length)} (unpacked {Mib(unpacked)})");
}

// The sums of every archive in the folder, so a download page can list them together.
var sums = Directory.EnumerateFiles(artifacts, $"zanplo-{version}-*")
    .Where(f => f.EndsWith(".tar.gz", StringComparison.Ordinal) || f.EndsWith(".zip", StringComparison.Ordinal))
    .Order(StringComparer.Ordinal)
    .Select(f => $"{Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(f)))}  {Path.GetFileName(f)}");
// The query is lazy, so the archives are hashed while this line writes. The sums file's own name
// matches the search pattern as well, and only the extension filter keeps it out. Each line is the
// lowercase hash, two spaces and the bare file name, the form sha256sum -c reads.
File.WriteAllLines(Path.Combine(artifacts, $"zanplo-{version}-SHA256SUMS"), sums);
Console.WriteLine($"package: {made.Count} archive(s) in {artifacts}/");
return 0;

// Returns the standard output of a dotnet command that succeeded. A failure ends the whole program
// with code 1, so callers need no check of their own.
static string Dotnet(params string[] arguments)
{
    // Only standard output is captured; errors go straight to the console. ArgumentList passes
    // each argument whole, so paths with spaces need no quoting.
    var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true };
    foreach (var argument in arguments)
        start.ArgumentList.Add(argument);
    using var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet could not be started");
    // Read to the end before waiting: a child that fills the pipe would block, and WaitForExit
    // would then not return.
    var output = process.StandardOutput.ReadToEnd();
    process.WaitForExit();
    if (process.ExitCode != 0)
    {
        Console.Error.Write(output);
        Console.Error.WriteLine($"package: dotnet {string.Join(' ', arguments)} failed with exit code {process.ExitCode}");
        Environment.Exit(1);
    }
    return output;
}

static void CopyPackTexts(string packages, string pack, string licences, string prefix)
{
    // A pack's folder holds one folder per version; the last by ordinal name order is used, or
    // null when there is none.
    var folder = Directory.Exists(Path.Combine(packages, pack))
        ? Directory.EnumerateDirectories(Path.Combine(packages, pack)).Order(StringComparer.Ordinal).LastOrDefault()
        : null;
    var texts = folder is null ? [] : Directory.EnumerateFiles(folder)
        .Where(f => Path.GetFileName(f).StartsWith("LICENSE", StringComparison.OrdinalIgnoreCase) || Path.GetFileName(f).StartsWith("THIRD-PARTY-NOTICES", StringComparison.OrdinalIgnoreCase))
        .ToList();
    // A missing pack, a pack with no version folder and a folder without these texts all end here,
    // so no archive is made without them.
    if (texts.Count == 0)
        throw new InvalidOperationException($"the licence texts of {pack} are not in {packages}");
    // The prefix keeps same-named texts of the two packs apart: LICENSE.TXT becomes
    // dotnet-runtime-LICENSE.txt for one and aspnetcore-runtime-LICENSE.txt for the other.
    foreach (var text in texts)
        File.Copy(text, Path.Combine(licences, $"{prefix}-{Path.GetFileNameWithoutExtension(text).ToUpperInvariant()}.txt"));
}

// tar keeps the executable's mode, which a zip does not.
static void PackTarGz(string folder, string archive)
{
    // Disposal runs in reverse order, so gzip writes its last block before the file closes.
    using var file = File.Create(archive);
    using var gzip = new GZipStream(file, CompressionLevel.SmallestSize);
    TarFile.CreateFromDirectory(folder, gzip, includeBaseDirectory: true);
}

// For example, 1,572,864 bytes give 1.5 MiB.
static string Mib(long bytes) => $"{bytes / 1024.0 / 1024.0:0.0} MiB";

static string PlayerText(string version, string rid)
{
    // The last arm takes whatever is neither win nor osx, so a new platform gets the Linux wording
    // unless it has an arm of its own.
    var (start, command, saves) = rid switch
    {
        _ when rid.StartsWith("win", StringComparison.Ordinal) => (
            """
            Double-click zanplo.exe. The first time, Windows may say that the publisher is unknown:
            choose "More info", then "Run anyway".
            """,
            "zanplo.exe",
            @"%LOCALAPPDATA%\Zanplo"),
        _ when rid.StartsWith("osx", StringComparison.Ordinal) => (
            """
            Open Terminal in this folder and run ./zanplo. The download is not signed, so macOS may
            refuse it the first time: run  xattr -dr com.apple.quarantine .  in this folder once, or
            allow it under System Settings > Privacy & Security.
            """,
            "./zanplo",
            "~/Library/Application Support/Zanplo"),
        _ => (
            """
            Run ./zanplo in this folder, or double-click zanplo in a file manager. The window needs
            X11 and OpenGL, which every desktop has (Wayland desktops run it through XWayland).
            ./install-desktop-entry.sh adds the game to your application menu with its icon.
            """,
            "./zanplo",
            "~/.local/share/zanplo   (or $XDG_DATA_HOME/zanplo when that is set)"),
    };
    var template = File.ReadAllText("packaging/README.txt");
    // The replacements run in turn over the growing text, so a later placeholder inside an
    // inserted value would be filled in too.
    return template.Replace("{version}", version, StringComparison.Ordinal)
        .Replace("{start}", start, StringComparison.Ordinal)
        .Replace("{command}", command, StringComparison.Ordinal)
        .Replace("{saves}", saves, StringComparison.Ordinal);
}
