using System.Reflection;
using Zanplo.Engine.Scenes;
using Zanplo.Game.Play;

namespace Zanplo.Game.Tests.Structure;

/// <summary>
/// Every screen, and every piece several screens share, is built by a static <c>Build</c> that
/// takes the object it goes under and returns a record of its parts, so a caller always knows
/// what it gets back and where to find the panel, the component and the buttons.
/// </summary>
public sealed class ScreenBuildTests
{
    [Fact]
    public void EveryBuildOfTheScreensReturnsARecordOfItsParts()
    {
        var builds = typeof(GameManager).Assembly.GetTypes()
            .Where(t => t.Namespace == "Zanplo.Game.Screens")
            .SelectMany(t => t.GetMethods(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly))
            .Where(m => m.Name == "Build" && m.GetParameters() is [{ ParameterType: var first }, ..] && first == typeof(SceneObject))
            .ToList();

        Assert.NotEmpty(builds);
        var others = builds
            .Where(m => m.ReturnType.GetMethod("<Clone>$") is null)
            .Select(m => $"{m.DeclaringType!.Name}.Build returns {m.ReturnType.Name}")
            .ToList();
        Assert.True(others.Count == 0, "Not a record of parts:\n" + string.Join("\n", others));
    }
}
