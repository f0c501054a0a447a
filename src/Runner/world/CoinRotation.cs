using Runner.Platform;

namespace Runner;

/// <summary>A trigger volume that sets coins spinning as they come into it.</summary>
public class CoinRotation : Behaviour
{
    protected internal override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.CompareTag(Tags.Coin)) other.gameObject.GetComponent<ClipPlayer>()?.Play();
    }
}
