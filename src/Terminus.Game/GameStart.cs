using Terminus.Engine;
using Terminus.Game.camera;
using Terminus.Game.driving;
using Terminus.Game.state;

namespace Terminus.Game;

/// <summary>Where a run starts: a scene by index, or straight into the town as the menus would have set it up.</summary>
public sealed record StartRequest
{
    public int Scene { get; init; }

    /// <summary>A career level to play: sets the level and career mode, and starts in the town.</summary>
    public int? Level { get; init; }

    /// <summary>Free drive in the town.</summary>
    public bool Free { get; init; }

    /// <summary>The bus to drive, as the showroom would pick it.</summary>
    public int? Vehicle { get; init; }

    /// <summary>"chase", "cab", "top" or "end": skip the opening dialogs with button steering and look from that camera.</summary>
    public string? View { get; init; }
}

/// <summary>
/// Development starts: the progress and game flags the menus would have set, then the scene, and for a view a
/// one-off step that confirms the opening dialogs inside the first frame.
/// </summary>
public static class GameStart
{
    public static void Begin(Runtime runtime, StartRequest request)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(request);
        runtime.Scenes.LoadImmediately(SceneFor(runtime, request));
        if (request.View is not null) SkipDialogs.AddTo(runtime, request.View);
    }

    /// <summary>Sets what the menus would have set on the way in and returns the scene to start in.</summary>
    public static int SceneFor(Runtime runtime, StartRequest request)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(request);
        if (request.Vehicle is int v) runtime.Store.SetInt("vehicle", v);
        if (request.Level is int level)
        {
            runtime.Store.SetInt("levelno", level);
            Constants.ModeSelection = true;
            return SceneOrder.GameplayScene;
        }
        if (request.Free)
        {
            Constants.ModeSelection = false;
            return SceneOrder.GameplayScene;
        }
        return request.Scene;
    }
}

/// <summary>
/// Confirms the opening dialogs as a player would (the objective, then button steering) and, for the "end" view,
/// switches the camera to the end-of-level view. It acts in its first frame step, after every other behaviour of
/// the scene has started and taken its own, then removes itself; in a scene with no control panel it only goes.
/// </summary>
public sealed class SkipDialogs : Behaviour
{
    public const string ObjectName = "StartShortcut";

    public string View { get; set; } = "chase";

    public static SkipDialogs AddTo(Runtime runtime, string view)
    {
        var scene = runtime.Scenes.Current ?? throw new InvalidOperationException("no scene is loaded");
        return scene.CreateObject(ObjectName).AddComponent(new SkipDialogs { View = view });
    }

    protected override void OnFrame()
    {
        Object.Destroy();
        var scene = Object.Scene;
        var panel = scene.FindComponent<GameControl>();
        var bus = scene.FindWithTag("Player");
        if (panel is null || bus is null) return;
        if (panel.ObjectiveDialoge is { ActiveSelf: true }) panel.objectiveok();
        panel.ButtonControl();
        var cams = scene.FindComponent<CameraController>();
        if (View == "end") cams?.RotateCam(bus);
        // The camera button's own order: chase, driver's seat, from above.
        int clicks = View switch { "cab" => 1, "top" => 2, _ => 0 };
        for (int i = 0; i < clicks; i++) cams?.CamBtnClick();
    }
}
