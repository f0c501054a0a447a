using System.Globalization;
using Runner.Platform;

namespace Runner;

/// <summary>
/// The missions of the "menu" scene: eight collection missions (book to vaza, counted over all runs)
/// and one for holding a large balance. At start it shows each mission's progress and pays every
/// reached, unpaid mission's reward once.
/// </summary>
public class MissionsList : Behaviour
{
    /// <summary>One collection mission: the stored count, its target, the paid flag and the reward.</summary>
    public readonly record struct Mission(string CountKey, int Target, string PaidKey, int Reward);

    /// <summary>The collection missions in the order they are processed: book, pipe, emerald, gold, kalyan, rubin, urna, vaza.</summary>
    public static readonly IReadOnlyList<Mission> Missions =
    [
        new(SaveKeys.mBook, 230, SaveKeys.mb, 10000),
        new(SaveKeys.mPipe, 300, SaveKeys.mp, 15000),
        new(SaveKeys.mEmerald, 350, SaveKeys.me, 25000),
        new(SaveKeys.mGold, 500, SaveKeys.mg, 50000),
        new(SaveKeys.mKalyan, 550, SaveKeys.mk, 70000),
        new(SaveKeys.mRubin, 650, SaveKeys.mr, 100000),
        new(SaveKeys.mUrna, 750, SaveKeys.mu, 180000),
        new(SaveKeys.mVaza, 800, SaveKeys.mv, 250000),
    ];

    public const int CoinTarget = 500000;
    public const int CoinReward = 350000;
    public const string ReachedText = "compleit";
    public const string CoinOpenText = "none";

    public UiText? book;
    public UiText? pipe;
    public UiText? emerald;
    public UiText? gold;
    public UiText? kalyan;
    public UiText? rubine;
    public UiText? urna;
    public UiText? vaze;
    public UiText? coincollect;

    /// <summary>The menu's sounds: a mission paid is heard.</summary>
    public MenuSounds? sounds;

    public int bc;
    public int pc;
    public int ec;
    public int gc;
    public int kc;
    public int rc;
    public int uc;
    public int vc;

    protected internal override void OnCreate()
    {
        foreach (var m in Missions)
            if (!ProtectedPrefs.HasKey(m.PaidKey)) ProtectedPrefs.SetInt(m.PaidKey, 0);
        if (!ProtectedPrefs.HasKey(SaveKeys.cc)) ProtectedPrefs.SetInt(SaveKeys.cc, 0);
    }

    protected internal override void OnStart()
    {
        bc = ProtectedPrefs.GetInt(SaveKeys.mBook);
        pc = ProtectedPrefs.GetInt(SaveKeys.mPipe);
        ec = ProtectedPrefs.GetInt(SaveKeys.mEmerald);
        gc = ProtectedPrefs.GetInt(SaveKeys.mGold);
        kc = ProtectedPrefs.GetInt(SaveKeys.mKalyan);
        rc = ProtectedPrefs.GetInt(SaveKeys.mRubin);
        uc = ProtectedPrefs.GetInt(SaveKeys.mUrna);
        vc = ProtectedPrefs.GetInt(SaveKeys.mVaza);

        bool paid = false;
        int[] counts = [bc, pc, ec, gc, kc, rc, uc, vc];
        UiText?[] texts = [book, pipe, emerald, gold, kalyan, rubine, urna, vaze];
        for (int i = 0; i < Missions.Count; i++)
        {
            var m = Missions[i];
            if (counts[i] >= m.Target)
            {
                SetText(texts[i], ReachedText);
                paid |= Pay(m.PaidKey, m.Reward);
            }
            else
                SetText(texts[i], ProgressText(ProtectedPrefs.GetInt(m.CountKey), m.Target));
        }

        // Tested after the rewards above, so a reward can lift the balance past the target in the same start.
        if (ProtectedPrefs.GetInt(SaveKeys.Coins) >= CoinTarget)
        {
            SetText(coincollect, ReachedText);
            paid |= Pay(SaveKeys.cc, CoinReward);
        }
        else
            SetText(coincollect, CoinOpenText);
        // One reward sound however many missions paid at once.
        if (paid) sounds?.PlayingSound(MenuSounds.Reward);
    }

    /// <summary>The progress of an open mission: the count followed by " / " and the target.</summary>
    public static string ProgressText(int count, int target) =>
        count.ToString(CultureInfo.InvariantCulture) + " / " + target.ToString(CultureInfo.InvariantCulture);

    /// <summary>Pays a reached mission's reward unless it was paid before; true when it paid now.</summary>
    static bool Pay(string paidKey, int reward)
    {
        if (ProtectedPrefs.GetInt(paidKey) != 0) return false;
        ProtectedPrefs.SetInt(paidKey, 1);
        ProtectedPrefs.SetInt(SaveKeys.Coins, ProtectedPrefs.GetInt(SaveKeys.Coins) + reward);
        ProtectedPrefs.Save();
        return true;
    }

    static void SetText(UiText? t, string text)
    {
        if (t != null) t.text = text;
    }
}
