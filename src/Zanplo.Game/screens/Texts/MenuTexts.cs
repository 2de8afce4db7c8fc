/*
 * Holds the English words and, beside them, the Arabic from which string table entries are made.
 * GameStrings walks the public nested classes of MenuTexts, then LevelTexts, by reflection when
 * its static tables are built, and takes the public string constants that carry an Arabic
 * attribute: the constant's value becomes the key, the attribute's text its Arabic. The English
 * table is built from the same keys and shows a key as it stands unless GameStrings overrides it.
 * Constants without the attribute add no entry themselves: they share the words of one that has
 * it, or are meant to read alike in both languages. Rewording a constant therefore renames its
 * key.
 */
namespace Zanplo.Game.Screens.Texts;

/// <summary>
/// Every text the splash, the menus, the chests and the shop show, one class per screen, the keys of
/// the string table (see <see cref="GameStrings"/>).
/// </summary>
public static class MenuTexts
{
    /// <summary>
    /// A screen's class has to stay public and directly inside MenuTexts. GetNestedTypes without
    /// flags returns public nested types one level down, so a class made internal or nested deeper
    /// would lose its Arabic with no compile error.
    /// </summary>
    public static class Splash
    {
        /// <summary>
        /// With no Arabic declared for these words, IsEntry is false for them and a label showing
        /// them does not follow the language.
        /// </summary>
        public const string Title = "Zanplo";
        /// <summary>
        /// The field must remain a const: WithScreenTexts tests IsLiteral, so a static readonly
        /// string would be passed over even with its attribute in place.
        /// </summary>
        [Arabic("اعثر على التوائم واملأ البئر")]
        public const string Tagline = "Find the twins, fill the well";
        /// <summary>
        /// The ellipsis here is one character and part of the key. The same word with three full
        /// stops would be another key and would find no Arabic.
        /// </summary>
        [Arabic("جارٍ التحميل…")]
        public const string Loading = "Loading…";
    }

    /// <summary>
    /// Inside this class the names Shop, Leaderboard and Quit mean the strings below and hide the
    /// sibling classes of the same names; code here that needs such a class has to write
    /// MenuTexts.Shop and so on.
    /// </summary>
    public static class Menu
    {
        public const string Title = "Zanplo";
        /// <summary>
        /// Serves twice: as a key of its own, and as the English shown for
        /// GameStrings.NextLevelButton, whose key "Next level/button" exists so that the button can
        /// have a shorter Arabic. Rewording this changes the English of both, but the button keeps
        /// its key.
        /// </summary>
        [Arabic("المستوى التالي")]
        public const string NextLevel = "Next level";
        [Arabic("العب")]
        public const string Play = "Play";
        [Arabic("بلا مؤقت، وبأي لوحة")]
        public const string FreeModeDetail = "No clock, any board";
        /// <summary>
        /// A symbol needs no translation, so it has no attribute and stays out of the table.
        /// </summary>
        public const string FreeModeBadge = "∞";
        /// <summary>
        /// Leaderboard.Daily has the same member name but the words "Today", so the two are
        /// separate entries, each with its own Arabic. The words decide the entry, not the member's
        /// name.
        /// </summary>
        [Arabic("تحدي اليوم")]
        public const string Daily = "Daily";
        /// <summary>
        /// The placeholder has to appear in both languages, since the value is put in after the
        /// language's text has been found; the Arabic may place it elsewhere in the sentence.
        /// </summary>
        [Arabic("اللوحة التالية بعد {0}")]
        public const string NextBoard = "Next board in {0}";
        [Arabic("المتجر")]
        public const string Shop = "Shop";
        [Arabic("الترتيب")]
        public const string Leaderboard = "Ranks";
        [Arabic("قيّمنا")]
        public const string Rate = "Rate";
        /// <summary>
        /// This entry also gives Quit.Confirm its Arabic, because both hold the word "Quit".
        /// Rewording only this one would leave that button without a translation.
        /// </summary>
        [Arabic("خروج")]
        public const string Quit = "Quit";
    }

    public static class Chests
    {
        [Arabic("صندوق المستويات")]
        public const string LevelChest = "Level chest";
        [Arabic("صندوق النجوم")]
        public const string StarChest = "Star chest";
        [Arabic("انقر لفتحه!")]
        public const string Open = "Click to open!";
    }

    public static class Reward
    {
        [Arabic("فُتح الصندوق!")]
        public const string Title = "Chest opened!";
        [Arabic("استلم")]
        public const string Claim = "Claim";
    }

    public static class Shop
    {
        [Arabic("متجر التلميحات")]
        public const string Title = "Hint shop";
        [Arabic("فُز في المستويات وافتح الصناديق لتحصل على المزيد من العملات.")]
        public const string Note = "Win levels and open chests for more coins.";
        [Arabic("عملاتك لا تكفي")]
        public const string ErrorTitle = "Not enough coins";
        [Arabic("فُز في المستويات وافتح الصناديق لتجمع عملات هذه الحزمة.")]
        public const string ErrorMessage = "Win levels and open chests to earn the coins for this pack.";
        /// <summary>
        /// LevelTexts.Ok has the same word and no attribute, so its Arabic comes from here.
        /// </summary>
        [Arabic("حسنًا")]
        public const string ErrorOk = "OK";
        /// <summary>
        /// HintsEntry returns this for exactly 1. The number is part of the words, so there is no
        /// placeholder to fill; 2 has its own entry too, 3 to 10 use "{0} hints", and 0 or 11 and
        /// up use the key ending in "/11+".
        /// </summary>
        [Arabic("تلميح واحد")]
        public const string OneHint = "1 hint";
    }

    public static class Quit
    {
        [Arabic("هل ستغادر؟")]
        public const string Title = "Leaving?";
        [Arabic("سنحفظ مستواك وعملاتك للمرة القادمة.")]
        public const string Message = "Your level and coins are kept for next time.";
        /// <summary>
        /// No attribute is needed while the word equals Menu.Quit, whose entry a label finds by the
        /// same key.
        /// </summary>
        public const string Confirm = "Quit";
        [Arabic("سأبقى")]
        public const string Cancel = "Stay";
    }

    public static class Update
    {
        [Arabic("إصدار جديد")]
        public const string Title = "New version";
        [Arabic("صدر إصدار أحدث من Zanplo. هل تريد التحديث الآن؟")]
        public const string Message = "A newer Zanplo is out. Update now?";
        /// <summary>
        /// GameStrings also adds this key by name when it builds the English table. The attribute
        /// has already put it among the Arabic keys, so it comes up twice there, and Distinct is
        /// what keeps ToDictionary from throwing on the repeat.
        /// </summary>
        [Arabic("تحديث")]
        public const string Confirm = "Update";
        [Arabic("لاحقًا")]
        public const string Cancel = "Later";
    }

    public static class Leaderboard
    {
        [Arabic("لوحة الصدارة")]
        public const string Title = "Leaderboard";
        /// <summary>
        /// Watch.Stars declares the same word, so both write one entry and the later write wins.
        /// Reflection promises no order for nested types, so the two Arabic texts must stay
        /// identical.
        /// </summary>
        [Arabic("النجوم")]
        public const string Stars = "Stars";
        [Arabic("المستويات")]
        public const string Levels = "Levels";
        [Arabic("اليوم")]
        public const string Daily = "Today";
        [Arabic("سجّل الدخول لتفتح صفحة لوحة الصدارة.")]
        public const string SignInForPage = "Sign in to open the leaderboard page.";
        [Arabic("افتح الصفحة")]
        public const string OpenPage = "Open page";
        /// <summary>
        /// Supplies the Arabic of SignIn.Title as well, which holds the same words without an
        /// attribute.
        /// </summary>
        [Arabic("تسجيل الدخول")]
        public const string SignIn = "Sign in";
        [Arabic("تسجيل الخروج")]
        public const string SignOut = "Sign out";
        [Arabic("جارٍ تحميل النتائج. انتظر قليلًا.")]
        public const string Loading = "Loading Scores. Please wait.";
        [Arabic("تعذّر جلب النتائج. حاول لاحقًا من فضلك.")]
        public const string FetchFailed = "Error fetching scores data. Please try again later.";
        [Arabic("لا توجد نتائج بعد")]
        public const string NoScores = "Scores data not found";
    }

    public static class SignIn
    {
        /// <summary>
        /// Translated through Leaderboard.SignIn, which has the same words; if the two come to
        /// differ, this one needs its own Arabic.
        /// </summary>
        public const string Title = "Sign in";
        [Arabic("سجّل الدخول لتحتفظ بمستواك على كل جهاز يستخدم هذا الخادم، باسمك في لوحات صدارته.")]
        public const string Why = "Sign in to keep your level on every device that uses this server, under your name on its leaderboards.";
        [Arabic("لهذا الحاسوب لوحات صدارة خاصة به. الحساب يضع اسمك فيها هنا، ولا يصل إلى حواسيب أخرى.")]
        public const string WhyOwn = "This computer keeps its own leaderboards. An account puts your name on them here; it does not reach other computers.";
        [Arabic("مسجّل الدخول باسم {0}")]
        public const string SignedInAs = "Signed in as {0}";
        [Arabic("غير مسجّل الدخول")]
        public const string NotSignedIn = "Not signed in";
        [Arabic("الاسم")]
        public const string Name = "Name";
        [Arabic("كلمة المرور (للحساب)")]
        public const string Password = "Password (for an account)";
        [Arabic("العب كضيف")]
        public const string Guest = "Play as guest";
        [Arabic("أنشئ حسابًا")]
        public const string Create = "Create account";
        [Arabic("اكتب اسمًا من فضلك.")]
        public const string NoName = "Please type a name.";
        [Arabic("اكتب كلمة المرور من فضلك.")]
        public const string NoPassword = "Please type a password.";
        [Arabic("انتظر قليلًا…")]
        public const string Wait = "Please wait...";
        /// <summary>
        /// The limits are plain words in both languages, not placeholders, so a changed rule means
        /// editing both texts here and in the next message. The 24 equals TextField's default
        /// maxLength, past which typed characters are dropped.
        /// </summary>
        [Arabic("الاسم من 1 إلى 24 حرفًا أو رقمًا أو مسافة.")]
        public const string BadName = "Names are 1 to 24 letters, digits or spaces.";
        [Arabic("الاسم من 1 إلى 24 حرفًا أو رقمًا أو مسافة، وكلمة المرور 8 أحرف أو أكثر.")]
        public const string BadNameOrPassword = "Names are 1 to 24 letters, digits or spaces; passwords 8 characters or more.";
        [Arabic("الاسم أو كلمة المرور غير صحيحة.")]
        public const string WrongPassword = "Wrong name or password.";
        [Arabic("هذا الاسم مأخوذ.")]
        public const string NameTaken = "That name is taken.";
        [Arabic("محاولات كثيرة. انتظر دقيقة من فضلك.")]
        public const string TooManyTries = "Too many tries. Please wait a minute.";
        [Arabic("تعذّر الوصول إلى الخادم. حاول لاحقًا من فضلك.")]
        public const string Unreachable = "The server cannot be reached. Please try again later.";
        [Arabic("لم يُفهم رد الخادم.")]
        public const string NotUnderstood = "The server's answer was not understood.";
    }

    /// <summary>The rewarded video's own words: its countdown, its captions and its link.</summary>
    public static class Video
    {
        /// <summary>
        /// Only the number is passed in; the unit is part of each language's text. With 12 the
        /// English reads "Reward in 12 s".
        /// </summary>
        [Arabic("المكافأة بعد {0} ث")]
        public const string RewardIn = "Reward in {0} s";
        [Arabic("نلت المكافأة")]
        public const string RewardEarned = "Reward earned";
        /// <summary>
        /// The exclamation mark makes this a different key from LevelTexts.ExtraTime, so each has
        /// its own entry. The 30 is fixed in the words of both.
        /// </summary>
        [Arabic("+30 ثانية!")]
        public const string ExtraTimeEarned = "+30 seconds!";
        [Arabic("اعرف المزيد")]
        public const string LearnMore = "Learn more";
        [Arabic("طابق التوائم")]
        public const string MatchTwins = "Match the twins";
        [Arabic("أسقطها في البئر")]
        public const string DropInWell = "Drop them in the well";
        [Arabic("اسبق الوقت")]
        public const string BeatClock = "Beat the clock";
        [Arabic("اجمع النجوم")]
        public const string CollectStars = "Collect the stars";
    }

    /// <summary>What the tooltips say of the buttons that have no words of their own.</summary>
    public static class Tips
    {
        [Arabic("تلميح: يضع زوجًا متطابقًا في البئر")]
        public const string Hint = "Hint: puts a matching pair in the well";
        [Arabic("خلط: يرمي كل الأشياء من جديد")]
        public const string Shuffle = "Shuffle: throws every object up again";
        [Arabic("إيقاف المستوى مؤقتًا")]
        public const string Pause = "Pause the level";
        [Arabic("لوحة واحدة كل يوم، هي نفسها لكل اللاعبين")]
        public const string Daily = "One board a day, the same for every player";
        [Arabic("جاهز بعد {0} ث")]
        public const string ReadyIn = "Ready in {0} s";
        [Arabic("لا تلميحات متبقية: احصل على المزيد من المتجر")]
        public const string NoHints = "No hints left: get more in the shop";
        [Arabic("اشتر هذه الحزمة بعملاتك")]
        public const string Buy = "Buy this pack with your coins";
        [Arabic("تصغير الواجهة")]
        public const string Smaller = "Make the interface smaller";
        [Arabic("تكبير الواجهة")]
        public const string Larger = "Make the interface larger";
    }

    public static class Watch
    {
        [Arabic("شاهد")]
        public const string Open = "Watch";
        [Arabic("الإعادات")]
        public const string Title = "Replays";
        /// <summary>
        /// Shares its entry with Leaderboard.Stars; change the Arabic in both places together.
        /// </summary>
        [Arabic("النجوم")]
        public const string Stars = "Stars";
        [Arabic("التاريخ")]
        public const string Date = "Date";
        [Arabic("النتيجة")]
        public const string Result = "Result";
        [Arabic("لا إعادة محفوظة بعد: كل مستوى تلعبه يُحفظ هنا.")]
        public const string Empty = "No replay kept yet: every level you play is kept here.";
        [Arabic("لا يمكن تشغيل هذه الإعادة: سجلها إصدار آخر من اللعبة، أو أنها تالفة.")]
        public const string Refused = "This replay cannot be played: another version of the game recorded it, or it is damaged.";
        [Arabic("رجوع")]
        public const string Back = "Back";
        [Arabic("إيقاف مؤقت أو متابعة")]
        public const string Pause = "Pause or go on";
        [Arabic("السرعة")]
        public const string Speed = "Speed";
        /// <summary>
        /// The English table shows the key itself, with the letter x, while the Arabic shows the
        /// multiplication sign.
        /// </summary>
        [Arabic("1×")]
        public const string Speed1 = "1x";
        [Arabic("2×")]
        public const string Speed2 = "2x";
        [Arabic("4×")]
        public const string Speed4 = "4x";
    }

    public static class Stats
    {
        [Arabic("الإحصاءات")]
        public const string Title = "Statistics";
        [Arabic("فوز")]
        public const string Won = "Won";
        [Arabic("خسارة")]
        public const string Lost = "Lost";
        [Arabic("تلميحات مستخدمة")]
        public const string Hints = "Hints used";
        [Arabic("مرات الخلط")]
        public const string Shuffles = "Shuffles used";
        [Arabic("النجوم في آخر المستويات")]
        public const string Chart = "Stars over the last levels";
        [Arabic("المستوى")]
        public const string Level = "Level";
        [Arabic("الفوز")]
        public const string Wins = "Wins";
        [Arabic("أفضل وقت متبق")]
        public const string Best = "Best time left";
        [Arabic("متوسط الوقت المتبقي")]
        public const string Average = "Mean time left";
        [Arabic("أفضل نجوم")]
        public const string Stars = "Best stars";
        [Arabic("لم تلعب أي مستوى بعد.")]
        public const string Empty = "No level played yet.";
    }

    public static class Settings
    {
        [Arabic("الإعدادات")]
        public const string Title = "Settings";
        [Arabic("إغلاق")]
        public const string Close = "Close";
        [Arabic("الموسيقى")]
        public const string Music = "Music";
        [Arabic("المؤثرات الصوتية")]
        public const string Sound = "Sound effects";
        [Arabic("اهتزاز الشاشة")]
        public const string Shake = "Screen shake";
        [Arabic("العدّ التنازلي")]
        public const string Countdown = "Countdown";
        [Arabic("عادي")]
        public const string TimeNormal = "Normal";
        [Arabic("وقت ونصف")]
        public const string TimeOneAndHalf = "1.5× time";
        [Arabic("ضعف الوقت")]
        public const string TimeDouble = "2× time";
        [Arabic("بلا مؤقت")]
        public const string TimeNoClock = "No clock";
        [Arabic("الإرسال بنقرتين")]
        public const string DoubleClick = "Double-click sends";
        [Arabic("حركة هادئة")]
        public const string CalmMotion = "Calm motion";
        [Arabic("الأسماء عند التمرير")]
        public const string HoverNames = "Names on hover";
        /// <summary>
        /// Takes its Arabic from Stats.Title, which has the same word.
        /// </summary>
        public const string Statistics = "Statistics";
        /// <summary>
        /// So short a word is one entry wherever it is used. A second use that needs other Arabic
        /// needs a key of its own, as "Next level/button" has in GameStrings.
        /// </summary>
        [Arabic("افتح")]
        public const string OpenStatistics = "Open";
        [Arabic("ملء الشاشة")]
        public const string FullScreen = "Full screen";
        [Arabic("حجم الواجهة")]
        public const string InterfaceSize = "Interface size";
        /// <summary>
        /// The number goes in without its sign: 85 gives "This window allows 85%", and the Arabic
        /// text brings the Arabic percent sign.
        /// </summary>
        [Arabic("تسمح هذه النافذة بحجم {0}٪")]
        public const string ScaleLimited = "This window allows {0}%";
        [Arabic("الخلفية")]
        public const string Background = "Background";
        [Arabic("اللغة")]
        public const string Language = "Language";
        [Arabic("مجلد الحفظ")]
        public const string SaveFolder = "Save folder";
        [Arabic("فتح المجلد")]
        public const string OpenFolder = "Open folder";
        [Arabic("ملف التقدم")]
        public const string Progress = "Progress file";
        [Arabic("تصدير")]
        public const string Export = "Export";
        [Arabic("استيراد")]
        public const string Import = "Import";
        // The shaper turns a path's digits Arabic-Indic, so the Arabic texts name the folder, not the file.
        [Arabic("حُفظ تقدمك في ملف جديد في مجلد الحفظ.")]
        public const string Exported = "Your progress was saved to {0}";
        [Arabic("تعذّر حفظ تقدمك في ملف.")]
        public const string ExportFailed = "Your progress could not be saved to a file.";
        /// <summary>
        /// The Arabic has no placeholder, so the name given for {0} appears in English only. The
        /// refusal below works the same way.
        /// </summary>
        [Arabic("قُرئ تقدمك من ملف في مجلد الحفظ. تابع اللعب منه.")]
        public const string Imported = "Your progress was read from {0}. Play on from it.";
        [Arabic("لم يُستورد ملف التقدم: ليس ملف تقدم لهذه اللعبة. لم يتغير شيء.")]
        public const string ImportRefused = "{0} was not imported: it is not a progress file of this game. Nothing was changed.";
        /// <summary>
        /// Here the Arabic keeps {0} as well, because the player has to know what name to give the
        /// file.
        /// </summary>
        [Arabic("لم يوجد ملف تقدم. ضع في مجلد الحفظ ملفًا باسم {0}")]
        public const string NoImportFile = "No progress file was found. Put one named {0} in the save folder.";
        [Arabic("الخلفيات")]
        public const string ChooseBackground = "Backgrounds";
        [Arabic("مشمس")]
        public const string Sunny = "Sunny";
        [Arabic("مرج")]
        public const string Meadow = "Meadow";
        [Arabic("محيط")]
        public const string Ocean = "Ocean";
        [Arabic("ليل")]
        public const string Night = "Night";
        /// <summary>
        /// Each language is named in its own script whichever one is selected, so neither name has
        /// an attribute or becomes an entry.
        /// </summary>
        public const string EnglishName = "English";
        public const string ArabicName = "العربية";
    }
}

/// <summary>The texts of the level's screens: the end screens, the pause screen and the level's messages.</summary>
public static class LevelTexts
{
    /// <summary>
    /// GameStrings names this class explicitly and reads the fields directly on it; a further
    /// top-level class of texts would have to be added there too. It is read after the MenuTexts
    /// classes, so its Arabic would win for words declared in both.
    /// </summary>
    [Arabic("أحسنت!")]
    public const string WellDone = "Well done!";
    [Arabic("انتهى الوقت!")]
    public const string TimesUp = "Time's up!";
    [Arabic("نفد الوقت قبل أن تُفرغ اللوحة.")]
    public const string RanOut = "The clock ran out before the board was clear.";
    [Arabic("+30 ثانية")]
    public const string ExtraTime = "+30 seconds";
    [Arabic("حاول مجددًا")]
    public const string TryAgain = "Try again";
    [Arabic("لا وقت إضافيًا في المستوى 1.")]
    public const string NoExtraTimeInLevelOne = "Extra time not allowed in level 1.";
    [Arabic("نتيجة اليوم: تُحتسب في ترتيب التحدي")]
    public const string DailyCounted = "Today's result: it counts on the daily board";
    [Arabic("تمرين: نتيجة اليوم محفوظة من قبل")]
    public const string DailyPractice = "Practice: today's result was already in";
    [Arabic("انسخ النتيجة")]
    public const string CopyResult = "Copy result";
    [Arabic("نُسخت!")]
    public const string Copied = "Copied!";
    [Arabic("فيديو المكافأة غير متاح الآن.")]
    public const string NoVideo = "Rewarded video not available.";
    [Arabic("استراحة")]
    public const string Paused = "Paused";
    [Arabic("يتوقف المؤقت ما دمت مستريحًا.")]
    public const string PauseHint = "The clock stops while you rest.";
    [Arabic("متابعة")]
    public const string Resume = "Resume";
    [Arabic("الرئيسية")]
    public const string Home = "Home";
    [Arabic("إعادة")]
    public const string Retry = "Retry";
    [Arabic("إصدار جديد من Zanplo جاهز. احصل عليه من صفحة التنزيل.")]
    public const string NewVersionReady = "A new version of Zanplo is ready. Get it from the download page.";
    /// <summary>
    /// Relies on Shop.ErrorOk for its Arabic.
    /// </summary>
    public const string Ok = "OK";
    /// <summary>
    /// The 10 is fixed in both texts and only the stars so far are passed in: 7 gives "7/10 stars
    /// toward the next coin". If the number of stars for a coin changes, both texts must change.
    /// </summary>
    [Arabic("{0}/10 نجوم نحو العملة التالية")]
    public const string TowardCoin = "{0}/10 stars toward the next coin";
    [Arabic("+{0} نحوه")]
    public const string ChestGain = "+{0} toward it";
    [Arabic("لا يحتسب")]
    public const string ChestNoGain = "Not counted";
    /// <summary>
    /// This and the next two messages match the choices TimeOneAndHalf, TimeDouble and TimeNoClock
    /// in Settings. They are whole sentences rather than one with a placeholder, so each Arabic
    /// text can be worded for its case.
    /// </summary>
    [Arabic("لعبتَ بوقت ونصف، فلا تُحتسب النجوم")]
    public const string PlayedOneAndHalf = "Played with 1.5× time: stars not ranked";
    [Arabic("لعبتَ بضعف الوقت، فلا تُحتسب النجوم")]
    public const string PlayedDouble = "Played with 2× time: stars not ranked";
    [Arabic("لعبتَ بلا مؤقت، فلا تُحتسب النجوم")]
    public const string PlayedNoClock = "Played with no clock: stars not ranked";
}
