namespace Terminus.Game.state;

/// <summary>The fixed order of the five scenes; scene changes step through it by relative index.</summary>
public static class SceneOrder
{
    public const int MainMenuScene = 0;
    public const int VehicleSelectScene = 1;
    public const int ModeSelectScene = 2;
    public const int LevelSelectScene = 3;
    public const int GameplayScene = 4;
    public const int Count = 5;
}
