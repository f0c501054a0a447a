using Runner.Platform;

namespace Runner.Scenes;

/// <summary>
/// The real run with power-ups handed out a moment in, for looking at them without hunting for them:
/// "main-powers" gives the flying carpet, the magnet and the boots one second after the start.
/// </summary>
public static class RunPreviewScene
{
    public const string PowersName = "main-powers";

    public static void BuildPowers(Engine engine)
    {
        MainScene.Build(engine);
        engine.CreateObject("Power Giver").AddComponent<PowerGiver>();
    }

    sealed class PowerGiver : Behaviour
    {
        protected internal override void OnStart() => CallLater(Give, 1f);

        public void Give()
        {
            // As the pickup handler does on a first pickup of each.
            var pickups = FindWithTag(Tags.Player)?.GetComponent<itemAbsorb>();
            Controller.iFly = true;
            Controller.iMagnet = true;
            Controller.doubleJump = true;
            pickups?.kv();
            pickups?.mg();
            pickups?.bt();
        }
    }
}
