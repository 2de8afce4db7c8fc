using System.Text.RegularExpressions;

namespace Zanplo.Game.Tests.Structure;

/// <summary>
/// A service is reached through its own static <c>Of(runtime)</c> or <c>Instance</c>, so the
/// registry is read only in the file that declares the service's type: a caller that asks the
/// registry itself would make a second way in, with its own idea of whether to create the service.
/// </summary>
public sealed partial class ServiceLookupTests
{
    [Fact]
    public void TheRegistryIsReadOnlyInTheFileOfTheServiceItHolds()
    {
        var strays = new List<string>();
        foreach (var project in new[] { "Zanplo.Engine", "Zanplo.Game", "Zanplo.Desktop" })
        {
            var root = Path.Combine(GameSource.RepositoryRoot(), "src", project);
            foreach (var file in GameSource.Files(root))
            {
                var text = File.ReadAllText(file);
                foreach (Match read in RegistryRead().Matches(text))
                {
                    var service = read.Groups[1].Value;
                    if (!Regex.IsMatch(text, $@"\b(class|interface|record|struct)\s+{service}\b"))
                        strays.Add($"{Path.GetRelativePath(root, file)}: {read.Value}");
                }
            }
        }

        Assert.True(strays.Count == 0, "The registry is asked outside the service's own file:\n" + string.Join("\n", strays));
    }

    [GeneratedRegex(@"Services\s*\.\s*(?:Get|GetOrAdd)\s*<\s*(\w+)")]
    private static partial Regex RegistryRead();
}
