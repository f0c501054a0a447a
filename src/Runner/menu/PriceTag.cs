using Runner.Platform;

namespace Runner;

/// <summary>A price with its coin beside it: the coin goes once there is nothing left to buy ("Full!").</summary>
public class PriceTag : Behaviour
{
    public UiText text = null!;
    public GameObject coin = null!;

    // After the menu's per-frame step, which sets this frame's price text.
    protected internal override void OnLateFrame() => coin.SetActive(text.text != Menu.FullText);
}
