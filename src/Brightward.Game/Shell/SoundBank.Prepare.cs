namespace Brightward.Game.Shell;

public static partial class SoundBank
{
    /// <summary>
    /// Synthesises every clip on worker threads, one clip per task, so that the scene finds them made when it
    /// asks (a clip still being made is waited for, never made twice). The ambient loop alone takes about a
    /// quarter of a second: off the game thread it overlaps the rest of the start-up, and the scene takes it
    /// without its samples, which only the sound device reads (it starts the loop once they are made).
    /// </summary>
    public static Task PrepareInBackground() => Task.WhenAll(
        Task.Run(music.Prepare),
        Task.Run(() => chime.Value),
        Task.Run(() => bonus.Value),
        Task.Run(() => slides.Value),
        Task.Run(() => knocks.Value));
}
