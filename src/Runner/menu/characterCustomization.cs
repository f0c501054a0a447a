using Runner.State;

namespace Runner;

/// <summary>
/// Dresses a character model in the player's stored choices: the character with its outfit, the cap,
/// the knife and the gold accessories. It only reads; the choices are made in the shop.
/// </summary>
public class characterCustomization : ModelPartSet
{
    protected internal override void OnStart() => Customize();

    // The back key also closes the shop, whose preview may have left other parts on: put the choices back.
    protected internal override void OnFrame()
    {
        if (Input.BackHeld) Customize();
    }

    /// <summary>The cap index 0..3 the stored "Helmet" puts on: 2 to 4 their own, anything else the first (or its variant).</summary>
    public static int WornCap()
    {
        int helmet = ProtectedPrefs.GetInt(SaveKeys.Helmet);
        return helmet >= 2 && helmet <= ShopCatalogue.Caps.Length ? helmet - 1 : 0;
    }

    /// <summary>The knife index 0..4 the stored "Whinger" puts on, or −1 for none.</summary>
    public static int WornKnife()
    {
        int whinger = ProtectedPrefs.GetInt(SaveKeys.Whinger);
        return whinger >= 1 && whinger <= ShopCatalogue.Knives.Length ? whinger - 1 : -1;
    }

    /// <summary>Applies the stored choices; every part of each group is set, so the result depends only on the store.</summary>
    public void Customize()
    {
        // Character and outfit.
        int player = ProtectedPrefs.GetInt(SaveKeys.Player);
        int body = SelectedCharacter();
        ShowCharacter(body);

        // Cap: character 3 wears the variant that fits it in place of cap 1.
        int cap = WornCap();
        if (cap > 0)
        {
            ShowOnlyCap(cap);
            capChar3.SetActive(false);
        }
        else if (player == 3)
        {
            ShowOnlyCap(-1);
            capChar3.SetActive(true);
        }
        else
        {
            ShowOnlyCap(0);
            capChar3.SetActive(false);
        }

        // Knife: 1..5, anything else none.
        ShowOnlyKnife(WornKnife());

        // Accessories, each on its own; the masked character never shows the sunglasses.
        clock.SetActive(ProtectedPrefs.GetInt(SaveKeys.ClockStart) == 1);
        ak47.SetActive(ProtectedPrefs.GetInt(SaveKeys.AkStart) == 1);
        ocular.SetActive(ProtectedPrefs.GetInt(SaveKeys.SpectatesStart) == 1 && player != ShopCatalogue.MaskedCharacter);
    }
}
