using Zanplo.Engine.Diagnostics;

namespace Zanplo.Desktop.Tests;

public sealed class WindowSettingsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zanplo-window-").FullName;
    private readonly Log _log = new(capture: true);

    public void Dispose()
    {
        _log.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Theory]
    [InlineData(540, 960, false)]
    [InlineData(1920, 1080, true)]
    public void WhatWasSavedIsWhatTheNextRunOpens(int width, int height, bool fullscreen)
    {
        new WindowSettings(width, height, fullscreen).Save(_dir, _log);

        Assert.Equal(new WindowSettings(width, height, fullscreen), WindowSettings.Load(_dir, _log));
        Assert.Empty(_log.Lines);
        Assert.False(File.Exists(WindowSettings.PathIn(_dir) + ".tmp"));
    }

    // A file from before the scale was kept, or one with a scale out of reason, opens at the usual size.
    [Theory]
    [InlineData(null, 1.3f)]
    [InlineData("{\"width\": 800, \"height\": 600, \"fullscreen\": false}", 1f)]
    [InlineData("{\"width\": 800, \"height\": 600, \"fullscreen\": false, \"interfaceScale\": 40}", 1f)]
    [InlineData("{\"width\": 800, \"height\": 600, \"fullscreen\": false, \"interfaceScale\": \"big\"}", 1f)]
    public void TheInterfaceScaleIsKeptWithTheWindow(string? content, float opened)
    {
        if (content is null)
            new WindowSettings(800, 600, false, 1.3f).Save(_dir, _log);
        else
            File.WriteAllText(WindowSettings.PathIn(_dir), content);

        Assert.Equal(new WindowSettings(800, 600, false, opened), WindowSettings.Load(_dir, _log));
    }

    [Fact]
    public void AFirstRunOpensTheDefaultWindowAndSaysNothing()
    {
        Assert.Equal(WindowSettings.Default, WindowSettings.Load(_dir, _log));
        Assert.Empty(_log.Lines);
    }

    [Theory]
    [InlineData("{\"width\": 800, \"height\"")]
    [InlineData("\u0000\u0001garbage")]
    [InlineData("[800, 600]")]
    [InlineData("{\"width\": 800, \"height\": 600}")]
    [InlineData("{\"width\": \"800\", \"height\": 600, \"fullscreen\": false}")]
    [InlineData("{\"width\": 20, \"height\": 600, \"fullscreen\": false}")]
    [InlineData("{\"width\": 800, \"height\": 99999999, \"fullscreen\": true}")]
    [InlineData("{\"width\": 800.5, \"height\": 600, \"fullscreen\": 1}")]
    public void ACorruptFileGivesTheDefaultWindowAndALogLine(string content)
    {
        File.WriteAllText(WindowSettings.PathIn(_dir), content);

        Assert.Equal(WindowSettings.Default, WindowSettings.Load(_dir, _log));
        var line = Assert.Single(_log.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains(WindowSettings.FileName, line.Text, StringComparison.Ordinal);
    }
}
