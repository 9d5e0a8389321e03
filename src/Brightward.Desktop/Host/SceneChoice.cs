using System.Reflection;
using Brightward.Engine;

namespace Brightward.Desktop.Host;

/// <summary>
/// Which scene the window opens with: the game's play scene (<c>Brightward.Game.Scene.PlayScene.Build(Scene)</c>,
/// or a <c>Brightward.Game.GameScenes.Register(GameLoop)</c> that registers several, index 0 loaded) when the game
/// provides it; the demo scene when asked with "--scene demo", when the game has none, or when its scene fails to build.
/// </summary>
public static class SceneChoice
{
    public const string RegisterType = "Brightward.Game.GameScenes";
    public const string PlaySceneType = "Brightward.Game.Scene.PlayScene";

    /// <summary>Registers and loads the chosen scene; returns "game" or "demo".</summary>
    public static string Load(GameLoop loop, string requested)
    {
        if (requested != "demo" && TryGame(loop)) return "game";
        if (requested.Length > 0 && requested is not ("demo" or "game")) Log.Warning($"No scene called '{requested}'; showing the demo scene.");
        DemoScene.Register(loop);
        loop.LoadSceneNow(DemoScene.Index);
        return "demo";
    }

    static bool TryGame(GameLoop loop)
    {
        Assembly game;
        try { game = Assembly.Load("Brightward.Game"); }
        catch (Exception) { return false; }
        try
        {
            var register = game.GetType(RegisterType)?.GetMethod("Register", BindingFlags.Public | BindingFlags.Static, [typeof(GameLoop)]);
            var build = game.GetType(PlaySceneType)?.GetMethod("Build", BindingFlags.Public | BindingFlags.Static, [typeof(Engine.Scene)]);
            if (register != null) register.Invoke(null, [loop]);
            else if (build != null) loop.RegisterScene(0, s => build.Invoke(null, [s]));
            else return false;
            loop.LoadSceneNow(0);
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"The game's scene could not be built; showing the demo scene instead: {(e as TargetInvocationException)?.InnerException ?? e}");
            return false;
        }
    }
}
