namespace Zanplo.Game.Play;

/// <summary>
/// A part of the interface that shows the next level to play (the main menu). The level
/// controller finds it when a restore raises the level, so that it shows the new one at once.
/// </summary>
public interface IShowsNextLevel
{
    void Refresh();
}
