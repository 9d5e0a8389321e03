using Brightward.Engine;

namespace Brightward.Game.Shell;

/// <summary>
/// Showing and hiding a canvas that a shell component lives on. The canvas's own switch hides what is drawn;
/// its children are switched too so that hidden buttons take no clicks, while the object itself (and the
/// component's event subscriptions) stays on.
/// </summary>
public static class ShellPanel
{
    public static void SetShown(Canvas? canvas, bool show)
    {
        if (canvas == null) return;
        canvas.enabled = show;
        foreach (var child in canvas.sceneObject.Children) child.SetActive(show);
    }

    public static bool IsShown(Canvas? canvas) => canvas != null && canvas.isActiveAndEnabled;
}
