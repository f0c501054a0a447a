using System.Numerics;
using Runner.Platform;

namespace Runner;

/// <summary>
/// The pickup handler on the runner: turns contacts with coins, power-ups and collectibles into the
/// run's counters, flags and stored counts, and keeps one emptying indicator panel per active power-up.
/// The magnet, carpet and boots are timed by the runner; this class only raises, extends and shows them.
/// </summary>
public partial class itemAbsorb : Behaviour
{
    // Where effects appear, relative to the runner.
    static readonly Vector3 CoinEffectOffset = new(1.5f, 13f, 5f);
    static readonly Vector3 PowerEffectOffset = new(0f, 2f, 15f);
    static readonly Vector3 ItemEffectOffset = new(0f, 7.5f, -7f);

    // The fills reach 0 a moment before their power-up ends (for the carpet, before its descent).
    const float FillLead = 0.3f;
    const float CarpetFillSpan = 2.7f;

    /// <summary>The collectible counts, in the order they are created at scene start.</summary>
    public static readonly string[] CollectibleKeys = Collectibles.All.Select(c => c.SaveKey).ToArray();

    public GameObject? prefCoinDie;
    public GameObject? preftapDie;
    public GameObject? prefdoubleDie;
    public GameObject? prefmagnetDie;
    public GameObject? pwEntry;
    public GameObject? pwList;
    public Texture? magnetIco, koverIco, botIco, starIco;
    public Texture? mLoad, kvLoad, bLoad, sLoad;
    public UiImage? mIco, kIco, bIco, sIco;
    public UiImage? mIco2, kIco2, bIco2, sIco2;
    public GameObject? mPanel, kPanel, bPanel, sPanel;
    public GameObject? itemEffectObject;
    public Material? itemEffectMaterial;
    public Texture? bookEffectIco, pipeEffectIco, emeraldEffectIco, kalyanEffectIco, lampEffectIco, urnEffectIco, vazeEffectIco, goldEffectIco, rubinEffectIco;

    // Effects alive at once, made ready when the run starts so none is cloned while it plays. A coin burst lasts
    // 0.6 s: the autopilot's ten-minute runs (seeds 1 to 6 and 11) had at most 13 at once. Power-ups and
    // collectibles are far apart; two of their effects rarely overlap. More are cloned if ever needed.
    const int CoinEffectsAtOnce = 16;
    const int PowerEffectsAtOnce = 2;
    const int ItemEffectsAtOnce = 3;
    // One indicator panel for each of the four power-ups, and as many again for panels replaced within one frame.
    const int PanelsAtOnce = 8;

    protected internal override void OnStart()
    {
        if (prefCoinDie != null) Engine.KeepPooled(prefCoinDie, CoinEffectsAtOnce);
        foreach (var fx in (ReadOnlySpan<GameObject?>)[preftapDie, prefdoubleDie, prefmagnetDie])
            if (fx != null) Engine.KeepPooled(fx, PowerEffectsAtOnce);
        if (itemEffectObject != null) Engine.KeepPooled(itemEffectObject, ItemEffectsAtOnce);
        if (pwEntry != null) Engine.KeepPooled(pwEntry, PanelsAtOnce);
        pwList?.transform.MakeRoomForChildren(PanelsAtOnce);
        // The indicators' pictures too: a power-up taken mid-run then makes no sprite.
        foreach (var (picture, pixelsPerUnit) in (ReadOnlySpan<(Texture?, float)>)
                 [(magnetIco, 128f), (mLoad, 128f), (koverIco, 100f), (kvLoad, 100f), (botIco, 100f), (bLoad, 100f), (starIco, 100f), (sLoad, 100f)])
            if (picture != null) SpriteOf(picture, pixelsPerUnit);
        doubleCoin = false;
        cointimer = 0f;
        foreach (var key in CollectibleKeys)
            if (!ProtectedPrefs.HasKey(key)) ProtectedPrefs.SetInt(key, 0);
    }

    protected internal override void OnTriggerEnter(Collider other)
    {
        var picked = other.gameObject;
        var p = transform.Position;
        var q = transform.Rotation;
        switch (picked.tag)
        {
            case Tags.Coin:
                Effect(prefCoinDie, p + CoinEffectOffset, q);
                GameControll.coin += doubleCoin ? 2 : 1;
                Sound("Coin");
                Destroy(picked);
                break;
            case Tags.Magnet:
                Effect(prefmagnetDie, p + PowerEffectOffset, q);
                if (!Controller.iMagnet) { Controller.iMagnet = true; mg(); }
                else Controller.cM -= Controller.magnetTime;
                Sound("Power");
                Destroy(picked);
                break;
            case Tags.Kover:
                if (!Controller.iFly) { Controller.iFly = true; kv(); }
                else Controller.cF -= Controller.flyTime;
                Sound("Power");
                Destroy(picked);
                break;
            case Tags.Bots:
                Effect(preftapDie, p + PowerEffectOffset, q);
                if (!Controller.doubleJump) { Controller.doubleJump = true; bt(); }
                else Controller.cJ -= Controller.doubleJumpTime;
                Sound("Power");
                Destroy(picked);
                break;
            case Tags.Star:
                Effect(prefdoubleDie, p + PowerEffectOffset, q);
                if (!doubleCoin) { doubleCoin = true; dc(); }
                else cointimer -= Controller.doubleCoinTime;
                Sound("Power");
                Destroy(picked);
                break;
            default:
                if (Collectibles.Find(picked.tag) is { } collectible)
                    TakeCollectible(picked, PictureOf(collectible), collectible.SaveKey, p, q);
                break;
        }
    }

    void TakeCollectible(GameObject picked, Texture? picture, string key, Vector3 p, Quaternion q)
    {
        if (itemEffectMaterial != null) itemEffectMaterial.mainTexture = picture;
        if (itemEffectObject != null)
        {
            var fx = InstantiateFromPool(itemEffectObject, p + ItemEffectOffset, q);
            fx.transform.SetParent(transform, keepWorld: true);
        }
        ProtectedPrefs.SetInt(key, ProtectedPrefs.GetInt(key) + 1);
        Sound("Power");
        Destroy(picked);
        if (picked.tag == Tags.Lamp) getLamp = true;
    }

    /// <summary>The picture card shown for a collectible: one scene setting per kind.</summary>
    Texture? PictureOf(Collectible c) => c.Tag switch
    {
        Tags.Book => bookEffectIco,
        Tags.Pipe => pipeEffectIco,
        Tags.Emerald => emeraldEffectIco,
        Tags.Gold => goldEffectIco,
        Tags.Kalyan => kalyanEffectIco,
        Tags.Lamp => lampEffectIco,
        Tags.Rubin => rubinEffectIco,
        Tags.Urna => urnEffectIco,
        Tags.Vaza => vazeEffectIco,
        _ => null,
    };

    void Effect(GameObject? template, Vector3 at, Quaternion q)
    {
        if (template != null) InstantiateFromPool(template, at, q);
    }

    static void Sound(string name) => AudiosManager.Play(name);

    // ---- indicator panels ----------------------------------------------------------------------

    /// <summary>Magnet indicator.</summary>
    public void mg() => MakePanel(ref mPanel, out mIco2, magnetIco, out mIco, mLoad, 128f);

    /// <summary>Flying-carpet indicator.</summary>
    public void kv() => MakePanel(ref kPanel, out kIco2, koverIco, out kIco, kvLoad, 100f);

    /// <summary>Boots indicator.</summary>
    public void bt() => MakePanel(ref bPanel, out bIco2, botIco, out bIco, bLoad, 100f);

    /// <summary>Double-coin indicator.</summary>
    public void dc() => MakePanel(ref sPanel, out sIco2, starIco, out sIco, sLoad, 100f);

    void MakePanel(ref GameObject? panel, out UiImage? icon, Texture? picture, out UiImage? fill, Texture? fillPicture, float pixelsPerUnit)
    {
        // A power-up that ended and was taken again before an unpaused frame removed its old panel
        // would otherwise leave that panel on screen for the rest of the run.
        if (panel.Exists()) Destroy(panel);
        // From the pool, placed as the template is: a power-up taken makes no new panel once the run has begun.
        panel = InstantiateFromPool(pwEntry!, pwEntry!.transform.LocalPosition, pwEntry.transform.LocalRotation);
        panel.transform.SetParent(pwList!.transform, keepWorld: true);
        icon = panel.transform.Find("Icon2")!.gameObject.GetComponent<UiImage>()!;
        icon.sprite = picture != null ? SpriteOf(picture, pixelsPerUnit) : null;
        fill = panel.transform.Find("Icon")!.gameObject.GetComponent<UiImage>()!;
        fill.sprite = fillPicture != null ? SpriteOf(fillPicture, pixelsPerUnit) : null;
    }

    // A sprite only names a picture and its scale, so one of each serves every panel.
    readonly Dictionary<(Texture, float), Sprite> sprites = new();

    Sprite SpriteOf(Texture picture, float pixelsPerUnit)
    {
        if (!sprites.TryGetValue((picture, pixelsPerUnit), out var sprite))
            sprites[(picture, pixelsPerUnit)] = sprite = new Sprite(picture, pixelsPerUnit);
        return sprite;
    }

    protected internal override void OnFrame()
    {
        // The double coins run on while paused or dead; only the indicators stand still.
        if (doubleCoin)
        {
            cointimer += Time.FrameTime;
            if (cointimer >= Controller.doubleCoinTime)
            {
                doubleCoin = false;
                cointimer = 0f;
            }
        }
        if (GameControll.pause) return;

        if (Controller.doubleJump) SetFill(bIco, 1f - Controller.cJ / (Controller.doubleJumpTime - FillLead));
        else RemovePanel(ref bPanel);

        if (Controller.iFly) SetFill(kIco, 1f - Controller.cF / (Controller.flyTime + CarpetFillSpan));
        else RemovePanel(ref kPanel);

        if (Controller.iMagnet) SetFill(mIco, 1f - Controller.cM / (Controller.magnetTime - FillLead));
        else RemovePanel(ref mPanel);

        if (doubleCoin) SetFill(sIco, 1f - cointimer / (Controller.doubleCoinTime - FillLead));
        else RemovePanel(ref sPanel);
    }

    static void SetFill(UiImage? image, float amount)
    {
        if (image != null) image.fillAmount = amount;
    }

    void RemovePanel(ref GameObject? panel)
    {
        if (panel.Exists()) Destroy(panel);
        panel = null;
    }
}
