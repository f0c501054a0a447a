using Runner.Platform;

namespace Runner;

/// <summary>
/// Travels with the runner and switches off every block inside it while the save-me shield is up,
/// so a revived runner is not stopped again at once. Paused, it leaves blocks alone.
/// </summary>
public class ignoreColl : Behaviour
{
    protected internal override void OnTriggerStay(Collider other)
    {
        if (other.gameObject.CompareTag(Tags.Blocks) && GameControll.SaveMe && !GameControll.pause)
            other.gameObject.SetActive(false);
    }
}
