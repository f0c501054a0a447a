using Runner.Platform;
using Runner.State;

namespace Runner;

/// <summary>
/// The cosmetics shop on the menu's display character. While it is open the character is the preview:
/// each frame it is rebuilt from the open category, the browsed item and the stored keys, and the labels
/// and buttons show the item's name, price and whether it can be bought or selected.
/// </summary>
public partial class Shops : ModelPartSet
{
    public const string Drop = "Drop";
    public const string SelectCaption = "Select";

    public int curObjectNumber;
    public bool charSelect;
    public bool knifSelect;
    public bool capSelect;
    public bool otherSelect;
    public UiText clothName = null!;
    public UiText Price = null!;
    public UiText SelectButtonText = null!;
    public GameObject buyBtn = null!;
    public GameObject selectBtn = null!;
    public int charId;
    public int knifeId;
    public int capId;
    public AnimationManager animationManager = null!;

    protected internal override void OnStart()
    {
        animationManager = GetComponent<AnimationManager>()!;
        store = false;
        otherSelect = knifSelect = capSelect = false;
        curObjectNumber = 0;

        // First run: character 1 and cap 1 are owned from the start.
        if (!ProtectedPrefs.HasKey(SaveKeys.Characters))
        {
            ProtectedPrefs.SetInt(SaveKeys.Characters, 0);
            ProtectedPrefs.SetInt(SaveKeys.Cap, 0);
            ProtectedPrefs.SetInt(SaveKeys.Character1, 1);
            ProtectedPrefs.SetInt(SaveKeys.Cap1, 1);
        }
    }

    protected internal override void OnFrame()
    {
        if (Input.BackHeld) CloseStore();
        if (!store) return;

        if (curObjectNumber < 0) curObjectNumber = 0;
        capChar3.SetActive(false);
        int cap = ProtectedPrefs.GetInt(SaveKeys.Cap);

        // Character: the browsed one, or the selected one.
        if (charSelect)
        {
            curObjectNumber = Math.Min(curObjectNumber, characters.Count - 1);
            ShowCharacter(curObjectNumber);
            ShowCap(cap);
            charId = curObjectNumber;
            ShowLabels(ShopCatalogue.At(ShopCategory.Characters, curObjectNumber));
            if (curObjectNumber == 2 && cap == 0)
            {
                if (caps.Count > 0) caps[0].SetActive(false);
                capChar3.SetActive(true);
            }
        }
        else
        {
            ShowCharacter(SelectedCharacter());
        }

        // Caps: the browsed one, or cap "Cap" (the character-3 variant stays while browsing that character).
        if (capSelect)
        {
            curObjectNumber = Math.Min(curObjectNumber, caps.Count - 1);
            ShowOnlyCap(curObjectNumber);
            capChar3.SetActive(false);
            // Labels by the rule, so caps past the catalogue are named and priced too (from the table where
            // it has them: no new text every frame).
            var item = ShopCatalogue.At(ShopCategory.Caps, curObjectNumber);
            Price.text = item?.PriceLabel ?? ShopCatalogue.CapPriceLabel(curObjectNumber);
            clothName.text = item?.Name ?? ShopCatalogue.CapName(curObjectNumber);
            capId = curObjectNumber;
            ShowButtons(item);
        }
        else if (ProtectedPrefs.HasKey(SaveKeys.Cap))
        {
            bool variant = charSelect && curObjectNumber == 2 && cap == 0;
            ShowOnlyCap(variant ? -1 : cap);
        }

        // Knives: the browsed one, or none.
        if (knifSelect)
        {
            curObjectNumber = Math.Min(curObjectNumber, knifes.Count - 1);
            capChar3.SetActive(false);
            ShowCap(cap);
            ShowOnlyKnife(curObjectNumber);
            var item = ShopCatalogue.At(ShopCategory.Knives, curObjectNumber);
            Price.text = item?.PriceLabel ?? ShopCatalogue.KnifePriceLabel(curObjectNumber);
            clothName.text = item?.Name ?? ShopCatalogue.KnifeName(curObjectNumber);
            knifeId = curObjectNumber;
            ShowButtons(item);
        }
        else
        {
            ShowOnlyKnife(-1);
        }

        // Accessories: the browsed one as it is worn, or as a preview while not owned.
        if (otherSelect)
        {
            int last = ProtectedPrefs.GetInt(SaveKeys.Player) == ShopCatalogue.MaskedCharacter
                ? ShopCatalogue.Rifle
                : ShopCatalogue.Sunglasses;
            if (curObjectNumber > last) curObjectNumber = last;

            var item = ShopCatalogue.Accessories[curObjectNumber];
            var shown = AccessoryObject(curObjectNumber);
            Price.text = item.PriceLabel;
            if (ProtectedPrefs.GetInt(item.OwnedKey) == 1)
            {
                selectBtn.SetActive(true);
                buyBtn.SetActive(false);
                bool worn = ProtectedPrefs.GetInt(item.ChoiceKey) == 1;
                SelectButtonText.text = worn ? Drop : SelectCaption;
                shown.SetActive(worn);
            }
            else
            {
                selectBtn.SetActive(false);
                buyBtn.SetActive(true);
                shown.SetActive(true);
            }

            capChar3.SetActive(false);
            ShowCap(cap);

            for (int i = 0; i < ShopCatalogue.Accessories.Length; i++)
                if (i != curObjectNumber) AccessoryObject(i).SetActive(false);
            clothName.text = item.Name;
        }
        else
        {
            clock.SetActive(false);
            ak47.SetActive(false);
            ocular.SetActive(false);
            SelectButtonText.text = SelectCaption;
        }
    }

    /// <summary>Name and price from the catalogue, and the select or the buy button by the owned key.</summary>
    void ShowLabels(ShopItem? item)
    {
        if (item == null) return;
        clothName.text = item.Name;
        Price.text = item.PriceLabel;
        ShowButtons(item);
    }

    void ShowButtons(ShopItem? item)
    {
        if (item == null) return;
        bool owned = ProtectedPrefs.GetInt(item.OwnedKey) == 1;
        selectBtn.SetActive(owned);
        buyBtn.SetActive(!owned);
    }

    // ---- the shop's controls ----

    public void OpenStore() => store = true;

    /// <summary>Closes the shop and writes the store to disk, so nothing bought is lost if the game ends now.</summary>
    public void CloseStore()
    {
        store = false;
        ProtectedPrefs.Save();
    }

    public void lArrow() => curObjectNumber--;

    public void rArrow() => curObjectNumber++;

    public void charButton() => OpenCategory(ShopCategory.Characters);

    public void capButton() => OpenCategory(ShopCategory.Caps);

    public void knifButton() => OpenCategory(ShopCategory.Knives);

    public void otherButton() => OpenCategory(ShopCategory.Accessories);

    void OpenCategory(ShopCategory c)
    {
        curObjectNumber = 0;
        charSelect = c == ShopCategory.Characters;
        capSelect = c == ShopCategory.Caps;
        knifSelect = c == ShopCategory.Knives;
        otherSelect = c == ShopCategory.Accessories;
    }

    /// <summary>The open category, or null before a tab has been pressed.</summary>
    public ShopCategory? OpenCategoryNow =>
        charSelect ? ShopCategory.Characters
        : capSelect ? ShopCategory.Caps
        : knifSelect ? ShopCategory.Knives
        : otherSelect ? ShopCategory.Accessories
        : null;

    /// <summary>The item the buy and select buttons act on: by the last shown index of the open category.</summary>
    ShopItem? Chosen(out ShopCategory category)
    {
        category = OpenCategoryNow ?? ShopCategory.Characters;
        return OpenCategoryNow switch
        {
            ShopCategory.Characters => ShopCatalogue.At(category, charId),
            ShopCategory.Caps => ShopCatalogue.At(category, capId),
            ShopCategory.Knives => ShopCatalogue.At(category, knifeId),
            ShopCategory.Accessories => ShopCatalogue.At(category, curObjectNumber),
            _ => null,
        };
    }

    /// <summary>The menu's sounds: a purchase, or a press that bought nothing, is heard from here.</summary>
    public MenuSounds? sounds;

    public void BuyBtn() => Heard(Buy(), MenuSounds.Purchase);

    bool Buy()
    {
        var item = Chosen(out var category);
        if (item is not { ForSale: true }) return false;
        if (ProtectedPrefs.GetInt(SaveKeys.Coins) < item.Price) return false;

        ProtectedPrefs.SetInt(item.OwnedKey, 1);
        ProtectedPrefs.SetInt(SaveKeys.Coins, ProtectedPrefs.GetInt(SaveKeys.Coins) - item.Price);
        if (item.Lamps > 0) ProtectedPrefs.SetInt(SaveKeys.mLamp, ProtectedPrefs.GetInt(SaveKeys.mLamp) + item.Lamps);
        // Only accessories are put on when bought; characters, caps and knives wait for the select button.
        if (category == ShopCategory.Accessories) ProtectedPrefs.SetInt(item.ChoiceKey, 1);
        Gesture();
        return true;
    }

    public void SelectBtn() => Heard(Select(), MenuSounds.Click);

    bool Select()
    {
        var item = Chosen(out var category);
        if (item == null) return false;
        if (category == ShopCategory.Accessories)
            ProtectedPrefs.SetInt(item.ChoiceKey, ProtectedPrefs.GetInt(item.ChoiceKey) == 1 ? 0 : 1);
        else
            ProtectedPrefs.SetInt(item.ChoiceKey, item.ChoiceValue);
        Gesture();
        return true;
    }

    /// <summary>What was done sounds like it (a purchase, or a choice's click); a press that did nothing is refused.</summary>
    void Heard(bool done, string sound) => sounds?.PlayingSound(done ? sound : MenuSounds.Refused);

    void Gesture()
    {
        if (animationManager != null) animationManager.animationState = animationManager.SelectState;
    }
}
