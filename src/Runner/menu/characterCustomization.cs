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

    /// <summary>Applies the stored choices; every part of each group is set, so the result depends only on the store.</summary>
    public void Customize()
    {
        // Character and outfit.
        int player = ProtectedPrefs.GetInt(SaveKeys.Player);
        int body = SelectedCharacter();
        ShowCharacter(body);

        // Cap: character 3 wears the variant that fits it in place of cap 1.
        int helmet = ProtectedPrefs.GetInt(SaveKeys.Helmet);
        if (helmet >= 2 && helmet <= ShopCatalogue.Caps.Length)
        {
            ShowOnlyCap(helmet - 1);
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
        int whinger = ProtectedPrefs.GetInt(SaveKeys.Whinger);
        ShowOnlyKnife(whinger >= 1 && whinger <= ShopCatalogue.Knives.Length ? whinger - 1 : -1);

        // Accessories, each on its own; the masked character never shows the sunglasses.
        clock.SetActive(ProtectedPrefs.GetInt(SaveKeys.ClockStart) == 1);
        ak47.SetActive(ProtectedPrefs.GetInt(SaveKeys.AkStart) == 1);
        ocular.SetActive(ProtectedPrefs.GetInt(SaveKeys.SpectatesStart) == 1 && player != ShopCatalogue.MaskedCharacter);
    }
}
