using Runner.Platform;

namespace Runner.Scenes;

/// <summary>
/// Makes the game's code-made sounds and pictures in the background at launch: a few at a time, in the order they were
/// asked for, so that the thread opening the window and the one building the first scene keep processors of their
/// own. Whatever is asked for before its turn is made there and then by whoever asks (the clips and pictures are
/// made once, by whichever thread comes first, and wait for each other).
/// </summary>
public static class ContentWork
{
    /// <summary>How many are made at once: a quarter of the processors, one at least and four at most.</summary>
    public static int Workers { get; } = Math.Clamp(Environment.ProcessorCount / 4, 1, 4);

    static readonly TaskScheduler few = new ConcurrentExclusiveSchedulerPair(TaskScheduler.Default, Workers).ConcurrentScheduler;

    /// <summary>Queues a piece of making; it starts when one of the few places is free and everything queued before it has started.</summary>
    public static Task<T> Run<T>(Func<T> make) =>
        Task.Factory.StartNew(make, CancellationToken.None, TaskCreationOptions.DenyChildAttach, few);

    /// <summary>
    /// Queues the making of every sound and picture: first the pictures of the house ads, which the game is made with
    /// before any scene, then the first scene's pictures and sounds (the run's when the launch goes straight into a run,
    /// else the menu's), then the other scene's. Each scene's pictures come before its sounds: the scene's build waits
    /// for the pictures it shows, while a sound that is not ready yet only starts playing once it is.
    /// </summary>
    public static void PrepareInBackground(bool runFirst)
    {
        HouseAds.PrepareInBackground();
        if (runFirst)
        {
            Pictures.PrepareRunInBackground();
            SoundBank.PrepareRunInBackground();
            Pictures.PrepareMenuInBackground();
            SoundBank.PrepareMenuInBackground();
        }
        else
        {
            Pictures.PrepareMenuInBackground();
            SoundBank.PrepareMenuInBackground();
            Pictures.PrepareRunInBackground();
            SoundBank.PrepareRunInBackground();
        }
    }
}
