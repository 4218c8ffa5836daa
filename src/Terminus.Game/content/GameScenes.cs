using Terminus.Engine;
using Terminus.Game.state;

namespace Terminus.Game.content;

/// <summary>The five scenes in their fixed order, each with the builder that makes it.</summary>
public static class GameScenes
{
    public static IReadOnlyList<SceneDefinition> All { get; } =
    [
        new("MainMenuScene", MainMenu),
        new("VehicleSelectScene", WithAdsManager(VehicleSelect)),
        new("ModeSelectScene", WithAdsManager(ModeSelect)),
        new("LevelSelectScene", WithAdsManager(LevelSelect)),
        new("GameplayScene", WithAdsManager(Gameplay)),
    ];

    /// <summary>
    /// A run that starts past the main menu (a level, free mode, a scene index) still needs an ad manager: such a
    /// scene gets one, first in the scene, while none has been loaded. After that the last one loaded serves on.
    /// </summary>
    private static Action<Scene> WithAdsManager(Action<Scene> build) => s =>
    {
        AdSettings.AddAdsManagerIfNoneAlive(s);
        build(s);
    };

    private static void MainMenu(Scene s)
    {
        AdSettings.AddAdsManager(s);
        MenuScenes.MainMenu(s);
    }

    private static void VehicleSelect(Scene s) => MenuScenes.VehicleSelect(s);

    private static void ModeSelect(Scene s) => MenuScenes.ModeSelect(s);

    private static void LevelSelect(Scene s) => MenuScenes.LevelSelect(s);

    private static void Gameplay(Scene s) => GameplayScene.Build(s);
}
