namespace Brightward.Game.Shell;

public static partial class SoundBank
{
    /// <summary>
    /// Synthesises every clip on worker threads, one clip per task, so that the scene finds them made when it
    /// asks (a clip still being made is waited for, never made twice). The ambient loop alone takes about a
    /// quarter of a second: off the game thread it overlaps the rest of the start-up.
    /// </summary>
    public static Task PrepareInBackground() => Task.WhenAll(
        Task.Run(() => music.Value),
        Task.Run(() => chime.Value),
        Task.Run(() => bonus.Value),
        Task.Run(() => slides.Value),
        Task.Run(() => knocks.Value));
}
