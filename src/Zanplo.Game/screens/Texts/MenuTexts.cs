namespace Zanplo.Game.Screens.Texts;

/// <summary>
/// Every text the splash, the menus, the chests and the shop show, one class per screen, the keys of
/// the string table (see <see cref="GameStrings"/>).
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
        public const string FreeModeDetail = "No clock, any board";
        public const string FreeModeBadge = "∞";
        public const string Shop = "Shop";
        public const string Leaderboard = "Ranks";
        public const string Rate = "Rate";
        public const string Quit = "Quit";
    }

    public static class Chests
    {
        public const string LevelChest = "Level chest";
        public const string StarChest = "Star chest";
        public const string Open = "Click to open!";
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
        public const string OneHint = "1 hint";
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
        public const string Confirm = "Update";
        public const string Cancel = "Later";
    }

    public static class Leaderboard
    {
        public const string Title = "Leaderboard";
        public const string Stars = "Stars";
        public const string Levels = "Levels";
        public const string SignInForPage = "Sign in to open the leaderboard page.";
        public const string OpenPage = "Open page";
        public const string SignIn = "Sign in";
        public const string SignOut = "Sign out";
        public const string Loading = "Loading Scores. Please wait.";
        public const string FetchFailed = "Error fetching scores data. Please try again later.";
        public const string NoScores = "Scores data not found";
    }

    public static class SignIn
    {
        public const string Title = "Sign in";
        public const string Why = "Sign in to keep your level on every device that uses this server, under your name on its leaderboards.";
        public const string WhyOwn = "This computer keeps its own leaderboards. An account puts your name on them here; it does not reach other computers.";
        public const string SignedInAs = "Signed in as {0}";
        public const string NotSignedIn = "Not signed in";
        public const string Name = "Name";
        public const string Password = "Password (for an account)";
        public const string Guest = "Play as guest";
        public const string Create = "Create account";
        public const string NoName = "Please type a name.";
        public const string NoPassword = "Please type a password.";
        public const string Wait = "Please wait...";
        public const string BadName = "Names are 1 to 24 letters, digits or spaces.";
        public const string BadNameOrPassword = "Names are 1 to 24 letters, digits or spaces; passwords 8 characters or more.";
        public const string WrongPassword = "Wrong name or password.";
        public const string NameTaken = "That name is taken.";
        public const string TooManyTries = "Too many tries. Please wait a minute.";
        public const string Unreachable = "The server cannot be reached. Please try again later.";
        public const string NotUnderstood = "The server's answer was not understood.";
    }

    /// <summary>The rewarded video's own words: its countdown, its captions and its link.</summary>
    public static class Video
    {
        public const string RewardIn = "Reward in {0} s";
        public const string RewardEarned = "Reward earned";
        public const string ExtraTimeEarned = "+30 seconds!";
        public const string LearnMore = "Learn more";
        public const string MatchTwins = "Match the twins";
        public const string DropInWell = "Drop them in the well";
        public const string BeatClock = "Beat the clock";
        public const string CollectStars = "Collect the stars";
    }

    /// <summary>What the tooltips say of the buttons that have no words of their own.</summary>
    public static class Tips
    {
        public const string Hint = "Hint: puts a matching pair in the well";
        public const string Shuffle = "Shuffle: throws every object up again";
        public const string Pause = "Pause the level";
        public const string ReadyIn = "Ready in {0} s";
        public const string NoHints = "No hints left: get more in the shop";
        public const string Buy = "Buy this pack with your coins";
        public const string Smaller = "Make the interface smaller";
        public const string Larger = "Make the interface larger";
    }

    public static class Stats
    {
        public const string Title = "Statistics";
        public const string Won = "Won";
        public const string Lost = "Lost";
        public const string Hints = "Hints used";
        public const string Shuffles = "Shuffles used";
        public const string Chart = "Stars over the last levels";
        public const string Level = "Level";
        public const string Wins = "Wins";
        public const string Best = "Best time left";
        public const string Average = "Mean time left";
        public const string Stars = "Best stars";
        public const string Empty = "No level played yet.";
    }

    public static class Settings
    {
        public const string Title = "Settings";
        public const string Close = "Close";
        public const string Music = "Music";
        public const string Sound = "Sound effects";
        public const string Shake = "Screen shake";
        public const string Countdown = "Countdown";
        public const string TimeNormal = "Normal";
        public const string TimeOneAndHalf = "1.5× time";
        public const string TimeDouble = "2× time";
        public const string TimeNoClock = "No clock";
        public const string DoubleClick = "Double-click sends";
        public const string CalmMotion = "Calm motion";
        public const string HoverNames = "Names on hover";
        public const string Statistics = "Statistics";
        public const string OpenStatistics = "Open";
        public const string FullScreen = "Full screen";
        public const string InterfaceSize = "Interface size";
        public const string ScaleLimited = "This window allows {0}%";
        public const string Background = "Background";
        public const string Language = "Language";
        public const string SaveFolder = "Save folder";
        public const string OpenFolder = "Open folder";
        public const string Progress = "Progress file";
        public const string Export = "Export";
        public const string Import = "Import";
        public const string Exported = "Your progress was saved to {0}";
        public const string ExportFailed = "Your progress could not be saved to a file.";
        public const string Imported = "Your progress was read from {0}. Play on from it.";
        public const string ImportRefused = "{0} was not imported: it is not a progress file of this game. Nothing was changed.";
        public const string NoImportFile = "No progress file was found. Put one named {0} in the save folder.";
        public const string ChooseBackground = "Backgrounds";
        public const string Sunny = "Sunny";
        public const string Meadow = "Meadow";
        public const string Ocean = "Ocean";
        public const string Night = "Night";
        public const string EnglishName = "English";
        public const string ArabicName = "العربية";
    }
}

/// <summary>The texts of the level's screens: the end screens, the pause screen and the level's messages.</summary>
public static class LevelTexts
{
    public const string WellDone = "Well done!";
    public const string TimesUp = "Time's up!";
    public const string RanOut = "The clock ran out before the board was clear.";
    public const string ExtraTime = "+30 seconds";
    public const string TryAgain = "Try again";
    public const string NoExtraTimeInLevelOne = "Extra time not allowed in level 1.";
    public const string NoVideo = "Rewarded video not available.";
    public const string Paused = "Paused";
    public const string PauseHint = "The clock stops while you rest.";
    public const string Resume = "Resume";
    public const string Home = "Home";
    public const string Retry = "Retry";
    public const string NewVersionReady = "A new version of Zanplo is ready. Get it from the download page.";
    public const string Ok = "OK";
    public const string TowardCoin = "{0}/10 stars toward the next coin";
    public const string ChestGain = "+{0} toward it";
    public const string ChestNoGain = "Not counted";
    public const string PlayedOneAndHalf = "Played with 1.5× time: stars not ranked";
    public const string PlayedDouble = "Played with 2× time: stars not ranked";
    public const string PlayedNoClock = "Played with no clock: stars not ranked";
}
