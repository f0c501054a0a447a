namespace Runner.Tests.Support;

/// <summary>
/// The one way tests make a game host: the run state goes back to its program-start values first, so no
/// value of an earlier test (a speed, a pause, a power-up flag) leaks into this one.
/// </summary>
public static class TestHost
{
    public static GameHost Create(GameHostOptions? options = null)
    {
        RunState.ResetToProgramStart();
        return new GameHost(options);
    }
}
