namespace Zanplo.Game.Services;

/// <summary>
/// A screen that keeps the game clock at a standstill for as long as it is shown (the pause
/// screen). A video that closes while one is up leaves the clock stopped for it.
/// </summary>
public interface IHoldsGameClock;
