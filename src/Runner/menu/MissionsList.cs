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
        foreach (var m in Collectibles.Missions)
            if (!ProtectedPrefs.HasKey(m.PaidKey!)) ProtectedPrefs.SetInt(m.PaidKey!, 0);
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
        // The collection missions in table order: book, pipe, emerald, gold, kalyan, rubin, urna, vaza.
        for (int i = 0; i < Collectibles.Missions.Count; i++)
        {
            var m = Collectibles.Missions[i];
            if (counts[i] >= m.MissionTarget)
            {
                SetText(texts[i], ReachedText);
                paid |= Pay(m.PaidKey!, m.MissionReward);
            }
            else
                SetText(texts[i], ProgressText(ProtectedPrefs.GetInt(m.SaveKey), m.MissionTarget));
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
