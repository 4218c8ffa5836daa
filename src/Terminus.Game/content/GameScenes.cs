using Terminus.Engine;
using Terminus.Game.state;

namespace Terminus.Game.content;

/// <summary>The five scenes in their fixed order, each with the builder that makes it.</summary>
public static class GameScenes
{
    public static IReadOnlyList<SceneDefinition> All { get; } =
    [
        new("MainMenuScene", MainMenu),
        new("VehicleSelectScene", VehicleSelect),
        new("ModeSelectScene", ModeSelect),
        new("LevelSelectScene", LevelSelect),
        new("GameplayScene", Gameplay),
    ];

    private static void MainMenu(Scene s) => s.CreateObject("Title");

    private static void VehicleSelect(Scene s) => s.CreateObject("Showroom");

    private static void ModeSelect(Scene s) => s.CreateObject("ModeSelect");

    private static void LevelSelect(Scene s) => s.CreateObject("LevelSelect");

    private static void Gameplay(Scene s)
    {
        s.CreateObject("Constants").AddComponent<Constants>();
    }
}
