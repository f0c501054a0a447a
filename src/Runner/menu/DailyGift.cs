using System.Globalization;
using Runner.Platform;

namespace Runner;

/// <summary>
/// The daily coin gift of the "menu" scene: a five-day cycle of 300, 900, 1500, 2000 and 5000 coins.
/// The first visit of a calendar day pays the next gift at once; the next day continues the cycle, a
/// missed day starts it again at day 1, and further visits on the same day pay nothing.
/// </summary>
public class DailyGift : Behaviour
{
    /// <summary>The coins of day 1 to 5 of the cycle.</summary>
    public static readonly IReadOnlyList<int> Gifts = [300, 900, 1500, 2000, 5000];

    /// <summary>The message of day 1 to 5, "DAY 3: Your bonus + 1500 Coin" and so on.</summary>
    public static readonly IReadOnlyList<string> GiftTexts =
        Gifts.Select((coins, i) => "DAY " + (i + 1).ToString(CultureInfo.InvariantCulture) + ": Your bonus + " + coins.ToString(CultureInfo.InvariantCulture) + " Coin").ToArray();

    /// <summary>The progress bar of day 1 to 5.</summary>
    public static readonly IReadOnlyList<float> Progress = [0.2f, 0.4f, 0.6f, 0.8f, 1f];

    public const string NoInternetText = "Error: no Internet connection!";

    /// <summary>How long the online time may take before the visit counts as offline.</summary>
    public static readonly TimeSpan OnlineTimeBound = TimeSpan.FromSeconds(3);

    public UiText? giftText;
    public UiScrollbar? giftProgress;

    /// <summary>Shown on the visit that paid a gift (or could not learn the date); not part of the cycle itself.</summary>
    public GameObject? giftPanel;

    public bool UseOnlineTime;
    public string OnlineTimeUrl = "";
    public int DaysCount;
    public int MaxDayCount = 5;
    public DateTime LastGiftDateTime = DateTime.MinValue;
    public bool CanUserGetGift;
    public Action<int>? OnUserWantGift;
    public int coinGift;

    /// <summary>The menu's sounds: a gift paid is heard.</summary>
    public MenuSounds? sounds;

    /// <summary>The date the check decided on: the local now, or the online time's.</summary>
    DateTime today;
    HttpTextRequest? onlineTime;
    bool startStepDue;

    protected internal override void OnCreate()
    {
        if (ProtectedPrefs.HasKey(SaveKeys.Coins)) coinGift = ProtectedPrefs.GetInt(SaveKeys.Coins);
        GiftCheck(OnReward);
    }

    protected internal override void OnStart()
    {
        startStepDue = true;
        // While the online time is on its way the start waits for it; the frames go on meanwhile.
        if (onlineTime == null) StartStep();
    }

    protected internal override void OnFrame()
    {
        if (onlineTime is not { IsDone: true } request) return;
        onlineTime = null;
        var answer = request.Answer!;
        if (!TryOnlineDate(answer, out var date))
        {
            // No trustworthy date: no gift on this visit, and the stored cycle stays as it was.
            if (answer.Error != null) Engine.Log.WriteLine($"Daily gift: online time failed: {answer.Error}");
            ShowOffline();
            return;
        }
        Decide(date);
        if (startStepDue) StartStep();
    }

    /// <summary>Loads the cycle and decides whether a gift is due; the online time, when asked for, decides later.</summary>
    void GiftCheck(Action<int>? callback)
    {
        Load();
        if (callback != null) OnUserWantGift = callback;
        if (UseOnlineTime)
        {
            if (OnlineTimeUrl.Length == 0) ShowOffline();
            else onlineTime = Engine.Http.Get(OnlineTimeUrl, OnlineTimeBound);
            return;
        }
        Decide(Engine.Clock.GetLocalNow().DateTime);
    }

    void Decide(DateTime now)
    {
        today = now;
        if (SameDate(today.AddDays(-1), LastGiftDateTime)) CanUserGetGift = true;
        else if (SameDate(today, LastGiftDateTime)) CanUserGetGift = false;
        else
        {
            DaysCount = 0;
            CanUserGetGift = true;
        }
    }

    static bool SameDate(DateTime a, DateTime b) => a.Date == b.Date;

    void StartStep()
    {
        GetGift();
        int n = ProtectedPrefs.GetInt(SaveKeys.DaysCount);
        if (n >= 1 && n <= Gifts.Count) Show(n - 1, open: false);
    }

    public void GetGift()
    {
        if (CanUserGetGift)
        {
            OnUserWantGift?.Invoke(DaysCount);
            DaysCount = DaysCount + 1 == MaxDayCount ? 0 : DaysCount + 1;
            LastGiftDateTime = today;
            CanUserGetGift = false;
        }
        Save();
    }

    public void Load()
    {
        DaysCount = ProtectedPrefs.GetInt(SaveKeys.DaysCount);
        if (!ProtectedPrefs.HasKey(SaveKeys.LastGiftDateTime)) return;
        var text = ProtectedPrefs.GetString(SaveKeys.LastGiftDateTime);
        if (TryParseStoredDate(text, CultureInfo.CurrentCulture, out var date)) LastGiftDateTime = date;
        else
        {
            // Counts as no stored date: the cycle starts again at day 1, and the gift rewrites the text.
            LastGiftDateTime = DateTime.MinValue;
            Engine.Log.WriteLine($"Daily gift: the stored date '{text}' cannot be read; the cycle starts again.");
        }
    }

    public void Save()
    {
        ProtectedPrefs.SetInt(SaveKeys.DaysCount, DaysCount);
        ProtectedPrefs.SetString(SaveKeys.LastGiftDateTime, LastGiftDateTime.Date.ToString("D", CultureInfo.CurrentCulture));
        ProtectedPrefs.Save();
    }

    void OnReward(int day)
    {
        if (day < 0 || day >= Gifts.Count) return;
        // Added to the balance as it stands now, so a reward paid since this object was created is kept.
        ProtectedPrefs.SetInt(SaveKeys.Coins, ProtectedPrefs.GetInt(SaveKeys.Coins) + Gifts[day]);
        Show(day, open: true);
        sounds?.PlayingSound(MenuSounds.Reward);
    }

    void Show(int day, bool open)
    {
        if (giftText != null) giftText.text = GiftTexts[day];
        if (giftProgress != null) giftProgress.size = Progress[day];
        if (open) giftPanel?.SetActive(true);
    }

    void ShowOffline()
    {
        if (giftText != null) giftText.text = NoInternetText;
        giftPanel?.SetActive(true);
    }

    /// <summary>
    /// The stored long date, read as tolerantly as it can be: the current culture, the invariant culture and
    /// en-US, then every other culture the machine knows, so a player who changed language keeps the cycle.
    /// </summary>
    public static bool TryParseStoredDate(string text, CultureInfo current, out DateTime date)
    {
        date = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        if (TryLongDate(text, current, out date) || TryLongDate(text, CultureInfo.InvariantCulture, out date)
            || TryLongDate(text, EnUs, out date))
            return true;
        foreach (var culture in OtherCultures.Value)
            if (TryLongDate(text, culture, out date)) return true;
        return false;
    }

    static readonly CultureInfo EnUs = CultureInfo.GetCultureInfo("en-US");

    static readonly Lazy<CultureInfo[]> OtherCultures = new(() => CultureInfo.GetCultures(CultureTypes.AllCultures)
        .Where(c => !c.IsNeutralCulture && c.Name.Length > 0).ToArray());

    static bool TryLongDate(string text, CultureInfo culture, out DateTime date)
    {
        var patterns = culture.DateTimeFormat.GetAllDateTimePatterns('D');
        if (DateTime.TryParseExact(text.Trim(), patterns, culture, DateTimeStyles.AllowWhiteSpaces, out date))
        {
            date = date.Date;
            return true;
        }
        return false;
    }

    /// <summary>The online answer's date: the endpoint's UTC time, taken to local time.</summary>
    bool TryOnlineDate(HttpTextAnswer answer, out DateTime local)
    {
        local = default;
        if (!answer.Succeeded || string.IsNullOrWhiteSpace(answer.Text)) return false;
        if (!DateTimeOffset.TryParse(answer.Text.Trim(), CultureInfo.InvariantCulture,
                DateTimeStyles.AssumeUniversal | DateTimeStyles.AllowWhiteSpaces, out var utc))
            return false;
        local = TimeZoneInfo.ConvertTime(utc, Engine.Clock.LocalTimeZone).DateTime;
        return true;
    }
}
