using Zanplo.Engine.Localization;
using Zanplo.Game.Play.Settings;

namespace Zanplo.Game.Screens.Texts;

/// <summary>
/// The string table "localized_strings" in English and Arabic. An entry's key is its English
/// text, so a label built with English words finds its entry by them; texts with a number carry
/// "{0}" where it goes. Arabic counts take the dual for two, the plural for 3 to 10 and the
/// singular from 11 up, so those texts have one entry for each.
/// </summary>
public static class GameStrings
{
    public const string Table = "localized_strings";
    public const string English = StoredSettings.English;
    public const string Arabic = StoredSettings.Arabic;

    public const string LevelNumber = "Level {0}";
    public const string FreeMode = "Free Mode";
    public const string NextLevelButton = "Next level/button";
    public const string PackSize = "×{0}";
    public const string TwoHints = "2 hints";
    public const string HintCount = "{0} hints";
    public const string HintCountMany = "{0} hints/11+";
    public const string CoinGained = "+{0} coin";
    public const string TwoCoins = "+2 coins";
    public const string CoinsGained = "+{0} coins";
    public const string CoinsGainedMany = "+{0} coins/11+";

    /// <summary>English entries whose shown text is not the key itself.</summary>
    private static readonly Dictionary<string, string> s_englishOverrides = new(StringComparer.Ordinal)
    {
        [HintCountMany] = "{0} hints",
        [NextLevelButton] = MenuTexts.Menu.NextLevel,
        [CoinsGainedMany] = "+{0} coins",
    };

    private static readonly Dictionary<string, string> s_arabic = new(StringComparer.Ordinal)
    {
        [MenuTexts.Splash.Tagline] = "اعثر على التوائم واملأ البئر",
        [MenuTexts.Splash.Loading] = "جارٍ التحميل…",
        [MenuTexts.Menu.NextLevel] = "المستوى التالي",
        [MenuTexts.Menu.Play] = "العب",
        [FreeMode] = "اللعب الحر",
        [MenuTexts.Menu.FreeModeDetail] = "بلا مؤقت، وبأي لوحة",
        [MenuTexts.Menu.Shop] = "المتجر",
        [MenuTexts.Menu.Leaderboard] = "الترتيب",
        [MenuTexts.Menu.Rate] = "قيّمنا",
        [MenuTexts.Menu.Quit] = "خروج",
        [MenuTexts.Chests.LevelChest] = "صندوق المستويات",
        [MenuTexts.Chests.StarChest] = "صندوق النجوم",
        [MenuTexts.Chests.Open] = "انقر لفتحه!",
        [MenuTexts.Reward.Title] = "فُتح الصندوق!",
        [MenuTexts.Reward.Claim] = "استلم",
        [MenuTexts.Shop.Title] = "متجر التلميحات",
        [MenuTexts.Shop.Note] = "فُز في المستويات وافتح الصناديق لتحصل على المزيد من العملات.",
        [MenuTexts.Shop.ErrorTitle] = "عملاتك لا تكفي",
        [MenuTexts.Shop.ErrorMessage] = "فُز في المستويات وافتح الصناديق لتجمع عملات هذه الحزمة.",
        [MenuTexts.Shop.ErrorOk] = "حسنًا",
        [MenuTexts.Shop.OneHint] = "تلميح واحد",
        [PackSize] = "×{0}",
        [TwoHints] = "تلميحان",
        [HintCount] = "{0} تلميحات",
        [HintCountMany] = "{0} تلميحًا",
        [MenuTexts.Quit.Title] = "هل ستغادر؟",
        [MenuTexts.Quit.Message] = "سنحفظ مستواك وعملاتك للمرة القادمة.",
        [MenuTexts.Quit.Cancel] = "سأبقى",
        [MenuTexts.Update.Title] = "إصدار جديد",
        [MenuTexts.Update.Message] = "صدر إصدار أحدث من Zanplo. هل تريد التحديث الآن؟",
        [MenuTexts.Update.Confirm] = "تحديث",
        [MenuTexts.Update.Cancel] = "لاحقًا",
        [MenuTexts.Leaderboard.Title] = "لوحة الصدارة",
        [MenuTexts.Leaderboard.Stars] = "النجوم",
        [MenuTexts.Leaderboard.Levels] = "المستويات",
        [MenuTexts.Leaderboard.SignInForPage] = "سجّل الدخول لتفتح صفحة لوحة الصدارة.",
        [MenuTexts.Leaderboard.OpenPage] = "افتح الصفحة",
        [MenuTexts.Leaderboard.SignIn] = "تسجيل الدخول",
        [MenuTexts.Leaderboard.SignOut] = "تسجيل الخروج",
        [MenuTexts.SignIn.Why] = "سجّل الدخول لتحتفظ بمستواك على كل جهاز يستخدم هذا الخادم، باسمك في لوحات صدارته.",
        [MenuTexts.SignIn.WhyOwn] = "لهذا الحاسوب لوحات صدارة خاصة به. الحساب يضع اسمك فيها هنا، ولا يصل إلى حواسيب أخرى.",
        [MenuTexts.SignIn.SignedInAs] = "مسجّل الدخول باسم {0}",
        [MenuTexts.SignIn.NotSignedIn] = "غير مسجّل الدخول",
        [MenuTexts.SignIn.Name] = "الاسم",
        [MenuTexts.SignIn.Password] = "كلمة المرور (للحساب)",
        [MenuTexts.SignIn.Guest] = "العب كضيف",
        [MenuTexts.SignIn.Create] = "أنشئ حسابًا",
        [MenuTexts.SignIn.NoName] = "اكتب اسمًا من فضلك.",
        [MenuTexts.SignIn.NoPassword] = "اكتب كلمة المرور من فضلك.",
        [MenuTexts.SignIn.Wait] = "انتظر قليلًا…",
        [MenuTexts.SignIn.BadName] = "الاسم من 1 إلى 24 حرفًا أو رقمًا أو مسافة.",
        [MenuTexts.SignIn.BadNameOrPassword] = "الاسم من 1 إلى 24 حرفًا أو رقمًا أو مسافة، وكلمة المرور 8 أحرف أو أكثر.",
        [MenuTexts.SignIn.WrongPassword] = "الاسم أو كلمة المرور غير صحيحة.",
        [MenuTexts.SignIn.NameTaken] = "هذا الاسم مأخوذ.",
        [MenuTexts.SignIn.TooManyTries] = "محاولات كثيرة. انتظر دقيقة من فضلك.",
        [MenuTexts.SignIn.Unreachable] = "تعذّر الوصول إلى الخادم. حاول لاحقًا من فضلك.",
        [MenuTexts.SignIn.NotUnderstood] = "لم يُفهم رد الخادم.",
        [MenuTexts.Leaderboard.Loading] = "جارٍ تحميل النتائج. انتظر قليلًا.",
        [MenuTexts.Leaderboard.FetchFailed] = "تعذّر جلب النتائج. حاول لاحقًا من فضلك.",
        [MenuTexts.Leaderboard.NoScores] = "لا توجد نتائج بعد",
        [MenuTexts.Video.RewardIn] = "المكافأة بعد {0} ث",
        [MenuTexts.Video.RewardEarned] = "نلت المكافأة",
        [MenuTexts.Video.ExtraTimeEarned] = "+30 ثانية!",
        [MenuTexts.Video.LearnMore] = "اعرف المزيد",
        [MenuTexts.Video.MatchTwins] = "طابق التوائم",
        [MenuTexts.Video.DropInWell] = "أسقطها في البئر",
        [MenuTexts.Video.BeatClock] = "اسبق الوقت",
        [MenuTexts.Video.CollectStars] = "اجمع النجوم",
        [MenuTexts.Settings.Close] = "إغلاق",
        [MenuTexts.Settings.Title] = "الإعدادات",
        [MenuTexts.Settings.Music] = "الموسيقى",
        [MenuTexts.Settings.Sound] = "المؤثرات الصوتية",
        [MenuTexts.Settings.Shake] = "اهتزاز الشاشة",
        [MenuTexts.Settings.FullScreen] = "ملء الشاشة",
        [MenuTexts.Settings.InterfaceSize] = "حجم الواجهة",
        [MenuTexts.Settings.ScaleLimited] = "تسمح هذه النافذة بحجم {0}٪",
        [MenuTexts.Settings.Background] = "الخلفية",
        [MenuTexts.Settings.Language] = "اللغة",
        [MenuTexts.Settings.SaveFolder] = "مجلد الحفظ",
        [MenuTexts.Settings.OpenFolder] = "فتح المجلد",
        [MenuTexts.Settings.Progress] = "ملف التقدم",
        [MenuTexts.Settings.Export] = "تصدير",
        [MenuTexts.Settings.Import] = "استيراد",
        // The shaper turns a path's digits Arabic-Indic, so the Arabic texts name the folder, not the file.
        [MenuTexts.Settings.Exported] = "حُفظ تقدمك في ملف جديد في مجلد الحفظ.",
        [MenuTexts.Settings.ExportFailed] = "تعذّر حفظ تقدمك في ملف.",
        [MenuTexts.Settings.Imported] = "قُرئ تقدمك من ملف في مجلد الحفظ. تابع اللعب منه.",
        [MenuTexts.Settings.ImportRefused] = "لم يُستورد ملف التقدم: ليس ملف تقدم لهذه اللعبة. لم يتغير شيء.",
        [MenuTexts.Settings.NoImportFile] = "لم يوجد ملف تقدم. ضع في مجلد الحفظ ملفًا باسم {0}",
        [MenuTexts.Settings.ChooseBackground] = "الخلفيات",
        [MenuTexts.Settings.Sunny] = "مشمس",
        [MenuTexts.Settings.Meadow] = "مرج",
        [MenuTexts.Settings.Ocean] = "محيط",
        [MenuTexts.Settings.Night] = "ليل",
        [MenuTexts.Settings.Countdown] = "العدّ التنازلي",
        [MenuTexts.Settings.TimeNormal] = "عادي",
        [MenuTexts.Settings.TimeOneAndHalf] = "وقت ونصف",
        [MenuTexts.Settings.TimeDouble] = "ضعف الوقت",
        [MenuTexts.Settings.TimeNoClock] = "بلا مؤقت",
        [MenuTexts.Settings.DoubleClick] = "الإرسال بنقرتين",
        [MenuTexts.Settings.CalmMotion] = "حركة هادئة",
        [MenuTexts.Settings.HoverNames] = "الأسماء عند التمرير",
        [MenuTexts.Stats.Title] = "الإحصاءات",
        [MenuTexts.Stats.Won] = "فوز",
        [MenuTexts.Stats.Lost] = "خسارة",
        [MenuTexts.Stats.Hints] = "تلميحات مستخدمة",
        [MenuTexts.Stats.Shuffles] = "مرات الخلط",
        [MenuTexts.Stats.Chart] = "النجوم في آخر المستويات",
        [MenuTexts.Stats.Level] = "المستوى",
        [MenuTexts.Stats.Wins] = "الفوز",
        [MenuTexts.Tips.Hint] = "تلميح: يضع زوجًا متطابقًا في البئر",
        [MenuTexts.Tips.Shuffle] = "خلط: يرمي كل الأشياء من جديد",
        [MenuTexts.Tips.Pause] = "إيقاف المستوى مؤقتًا",
        [MenuTexts.Tips.Buy] = "اشتر هذه الحزمة بعملاتك",
        [MenuTexts.Tips.Smaller] = "تصغير الواجهة",
        [MenuTexts.Tips.Larger] = "تكبير الواجهة",
        [MenuTexts.Tips.ReadyIn] = "جاهز بعد {0} ث",
        [MenuTexts.Tips.NoHints] = "لا تلميحات متبقية: احصل على المزيد من المتجر",
        [MenuTexts.Stats.Best] = "أفضل وقت متبق",
        [MenuTexts.Stats.Average] = "متوسط الوقت المتبقي",
        [MenuTexts.Stats.Stars] = "أفضل نجوم",
        [MenuTexts.Stats.Empty] = "لم تلعب أي مستوى بعد.",
        [MenuTexts.Settings.OpenStatistics] = "افتح",
        [LevelTexts.PlayedOneAndHalf] = "لعبتَ بوقت ونصف، فلا تُحتسب النجوم",
        [LevelTexts.PlayedDouble] = "لعبتَ بضعف الوقت، فلا تُحتسب النجوم",
        [LevelTexts.PlayedNoClock] = "لعبتَ بلا مؤقت، فلا تُحتسب النجوم",
        [LevelNumber] = "المستوى {0}",
        [LevelTexts.WellDone] = "أحسنت!",
        [NextLevelButton] = "التالي",
        [LevelTexts.TimesUp] = "انتهى الوقت!",
        [LevelTexts.RanOut] = "نفد الوقت قبل أن تُفرغ اللوحة.",
        [LevelTexts.ExtraTime] = "+30 ثانية",
        [LevelTexts.TryAgain] = "حاول مجددًا",
        [CoinGained] = "+{0} عملة",
        [TwoCoins] = "+عملتان",
        [CoinsGained] = "+{0} عملات",
        [CoinsGainedMany] = "+{0} عملة",
        [LevelTexts.TowardCoin] = "{0}/10 نجوم نحو العملة التالية",
        [LevelTexts.ChestGain] = "+{0} نحوه",
        [LevelTexts.ChestNoGain] = "لا يحتسب",
        [LevelTexts.NoExtraTimeInLevelOne] = "لا وقت إضافيًا في المستوى 1.",
        [LevelTexts.NoVideo] = "فيديو المكافأة غير متاح الآن.",
        [LevelTexts.Paused] = "استراحة",
        [LevelTexts.PauseHint] = "يتوقف المؤقت ما دمت مستريحًا.",
        [LevelTexts.Resume] = "متابعة",
        [LevelTexts.Home] = "الرئيسية",
        [LevelTexts.Retry] = "إعادة",
        [LevelTexts.NewVersionReady] = "إصدار جديد من Zanplo جاهز. احصل عليه من صفحة التنزيل.",
    };

    /// <summary>Every entry with its English text.</summary>
    public static IReadOnlyDictionary<string, string> EnglishTable { get; } = s_arabic.Keys.Concat([MenuTexts.Update.Confirm])
        .Distinct().ToDictionary(k => k, k => s_englishOverrides.GetValueOrDefault(k, k), StringComparer.Ordinal);

    public static IReadOnlyDictionary<string, string> ArabicTable => s_arabic;

    /// <summary>True when <paramref name="text"/> is an entry of the table, so a label showing it follows the language.</summary>
    public static bool IsEntry(string text) => s_arabic.ContainsKey(text);

    /// <summary>Puts both tables into the localization layer and picks the stored language.</summary>
    public static void Install(Localization localization)
    {
        localization.AddEntries(Table, English, EnglishTable);
        localization.AddEntries(Table, Arabic, s_arabic);
        localization.AddEntries(Table, English, Content.KindNames.EnglishTable);
        localization.AddEntries(Table, Arabic, Content.KindNames.ArabicTable);
    }

    /// <summary>The entry for a count of hints: one, 3 to 10, or otherwise.</summary>
    public static string HintsEntry(int n) => n switch
    {
        1 => MenuTexts.Shop.OneHint,
        2 => TwoHints,
        >= 3 and <= 10 => HintCount,
        _ => HintCountMany,
    };

    /// <summary>The entry for a count of coins won.</summary>
    public static string CoinsEntry(int n) => n switch
    {
        1 => CoinGained,
        2 => TwoCoins,
        >= 3 and <= 10 => CoinsGained,
        _ => CoinsGainedMany,
    };
}
