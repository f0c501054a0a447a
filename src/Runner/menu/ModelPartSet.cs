using Runner.Platform;
using Runner.State;

namespace Runner;

/// <summary>
/// The eleven dressable parts of a character model, set in the scene, and the ways the shop and the
/// dressing show them. Every part is a whole object: showing or hiding it shows or hides all of it.
/// </summary>
public abstract class ModelPartSet : Behaviour
{
    public List<GameObject> characters = new();
    public List<GameObject> caps = new();
    public GameObject capChar3 = null!;
    public List<GameObject> knifes = new();
    public List<GameObject> jacket = new();
    public GameObject bear = null!;
    public List<GameObject> belt = new();
    public GameObject ocular = null!;
    public GameObject ak47 = null!;
    public GameObject clock = null!;
    public GameObject MaskAnonim = null!;

    /// <summary>The character index 0..3 that "Player" selects; anything else (never selected included) is the first.</summary>
    public static int SelectedCharacter()
    {
        int p = ProtectedPrefs.GetInt(SaveKeys.Player);
        return p >= 1 && p <= ShopCatalogue.Characters.Length ? p - 1 : 0;
    }

    /// <summary>Shows body <paramref name="index"/> alone with exactly its outfit parts; the masked body also hides the sunglasses.</summary>
    protected void ShowCharacter(int index)
    {
        for (int i = 0; i < characters.Count; i++) characters[i].SetActive(i == index);
        var outfit = ShopCatalogue.OutfitOf(index);
        bear.SetActive(outfit.Bear);
        for (int i = 0; i < jacket.Count; i++) jacket[i].SetActive(i == outfit.Jacket);
        for (int i = 0; i < belt.Count; i++) belt[i].SetActive(i == outfit.Belt);
        MaskAnonim.SetActive(outfit.Mask);
        if (outfit.HidesOcular) ocular.SetActive(false);
    }

    /// <summary>Shows cap <paramref name="index"/> and hides the other caps; an index outside the list shows none.</summary>
    protected void ShowOnlyCap(int index)
    {
        for (int i = 0; i < caps.Count; i++) caps[i].SetActive(i == index);
    }

    protected void ShowCap(int index)
    {
        if (index >= 0 && index < caps.Count) caps[index].SetActive(true);
    }

    protected void ShowOnlyKnife(int index)
    {
        for (int i = 0; i < knifes.Count; i++) knifes[i].SetActive(i == index);
    }

    /// <summary>The accessory object shown for an accessories index (clock, rifle, sunglasses).</summary>
    protected GameObject AccessoryObject(int index) => index switch
    {
        ShopCatalogue.Clock => clock,
        ShopCatalogue.Rifle => ak47,
        _ => ocular,
    };
}
