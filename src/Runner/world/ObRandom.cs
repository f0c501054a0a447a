using Runner.Platform;

namespace Runner;

/// <summary>
/// Decides what an obstacle segment offers: one coin line, sometimes one power-up, and the air coins
/// while the runner flies high and the segment lies in the band ahead of it.
/// </summary>
public class ObRandom : Behaviour
{
    /// <summary>Only the first this many power-up entries can ever be drawn.</summary>
    const int PowerUpSlots = 25;
    const float AirCoinNear = 75f;
    const float AirCoinFar = 200f;

    public List<GameObject> coinLine = new();
    public List<GameObject> powerUp = new();
    public GameObject? airCoin;
    public GameObject? tPlayer;

    protected internal override void OnStart()
    {
        tPlayer = FindWithTag(Tags.Player) ?? throw new InvalidOperationException("ObRandom found no object tagged \"Player\".");
        if (coinLine.Count == 0) throw new InvalidOperationException($"The segment \"{gameObject.name}\" has no coin line to choose from.");
        if (airCoin == null) throw new InvalidOperationException($"The segment \"{gameObject.name}\" has no air-coin group.");

        coinLine[Random.Range(0, coinLine.Count)].SetActive(true);

        if (Random.Range(0, 3) == 2)
        {
            int k = Random.Range(0, PowerUpSlots);
            if (k < powerUp.Count) powerUp[k].SetActive(true);
        }
    }

    protected internal override void OnFrame()
    {
        var air = airCoin!;
        if (DistanceToRunner() < AirCoinFar && DistanceToRunner() > AirCoinNear && Controller.coinIsVisible) air.SetActive(true);
        if (DistanceToRunner() > AirCoinFar) air.SetActive(false);
        if (!Controller.iFly) air.SetActive(false);
    }

    float DistanceToRunner() => System.Numerics.Vector3.Distance(tPlayer!.transform.Position, transform.Position);
}
