/*
 * Supplies wording as compile-time constants, which builders such as the main menu's layout and
 * the two-button dialogs pass straight to their labels. Nothing here holds state or needs setting
 * up, so the texts can be read in any order. Only the hint pack's caption is worked out at run
 * time, because it depends on a number.
 */
using System.Globalization;

namespace Zanplo.Game.Screens;

/// <summary>
/// Every text the splash, the menus, the chests and the shop show, one class per screen, so that
/// a string table can take their place.
/// </summary>
public static class MenuTexts
{
    public static class Splash
    {
        public const string Title = "Zanplo";
        public const string Tagline = "Find the twins, fill the well";
        public const string Loading = "Loading…";
    }

    public static class Menu
    {
        public const string Title = "Zanplo";
        public const string NextLevel = "Next level";
        public const string Play = "Play";
        public const string FreeMode = "Free Mode";
        /// <summary>
        /// The free mode row drops this line when cramped, so the row's title must make sense
        /// without it.
        /// </summary>
        public const string FreeModeDetail = "No clock, any board";
        public const string FreeModeBadge = "∞";
        public const string Shop = "Shop";
        /// <summary>
        /// Captions in this button row get boxes 240 wide on buttons 240 apart, so a longer word
        /// has no spare room.
        /// </summary>
        public const string Leaderboard = "Ranks";
        public const string Rate = "Rate";
        public const string Quit = "Quit";
    }

    public static class Chests
    {
        public const string LevelChest = "Level chest";
        public const string StarChest = "Star chest";
        public const string Open = "Tap to open!";
    }

    public static class Reward
    {
        public const string Title = "Chest opened!";
        public const string Claim = "Claim";
    }

    public static class Shop
    {
        public const string Title = "Hint shop";
        public const string Note = "Win levels and open chests for more coins.";
        public const string ErrorTitle = "Not enough coins";
        public const string ErrorMessage = "Win levels and open chests to earn the coins for this pack.";
        public const string ErrorOk = "OK";

        /// <summary>
        /// Only exactly 1 takes the singular: 1 gives "1 hint", 0 gives "0 hints" and 1000 gives
        /// "1000 hints", with no group separator.
        /// </summary>
        public static string PackCaption(int hints) =>
            hints == 1 ? "1 hint" : hints.ToString(CultureInfo.InvariantCulture) + " hints";
    }

    public static class Quit
    {
        public const string Title = "Leaving?";
        public const string Message = "Your level and coins are kept for next time.";
        public const string Confirm = "Quit";
        public const string Cancel = "Stay";
    }

    public static class Update
    {
        public const string Title = "New version";
        public const string Message = "A newer Zanplo is out. Update now?";
        /// <summary>
        /// Also the button of the plain update message, so it must suit both dialogs.
        /// </summary>
        public const string Confirm = "Update";
        public const string Cancel = "Later";
    }

    public static class Leaderboard
    {
        public const string Title = "Leaderboard";
        public const string Message = "Leaderboards need a sign-in to the game service, which this build does not have yet.";
        public const string Close = "Close";
    }

    public static class Settings
    {
        public const string Title = "Settings";
        public const string Close = "Close";
    }
}
