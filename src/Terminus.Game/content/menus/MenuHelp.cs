using System.Numerics;
using Terminus.Engine.UI;
using Terminus.Game.content.hud;

namespace Terminus.Game.content.menus;

/// <summary>The "?" beside a screen's back button, with the help card that says what the screen is for.</summary>
public static class MenuHelp
{
    private const string Keys = " Arrows or the d-pad move the yellow ring, Enter or A works the button, Esc or B goes back.";

    /// <summary>Adds the button and the card to a screen that has a back button; the main menu places its own.</summary>
    public static void AddTo(MenuKit.Screen screen)
    {
        var c = screen.Canvas;
        if (c.FindChild("back") is null || c.GetComponent<HelpOverlay>() is not null) return;
        string goal = c.Scene.Name switch
        {
            "VehicleSelectScene" => "Browse the buses with the arrows beside the stage. Buy one when your cash covers its price; PLAY drives the one on show." + Keys,
            "ModeSelectScene" => "Career: fifteen routes against the clock, passengers to pick up and drop off. Free drive: the town to yourself." + Keys,
            "LevelSelectScene" => "Pick an open route; clearing one opens the next. Each card says how many passengers are waiting." + Keys,
            _ => Keys.Trim(),
        };
        var (button, _) = MenuKit.Button(screen, c, "helpbutton", "?", Anchor.TopLeft, new Vector2(84, 52), new Vector2(180, MenuKit.TopRow), Ui.PanelLight,
            _ => c.GetComponent<HelpOverlay>()?.Open(), textSize: 26);
        if (Ui.ShowsKeys(c.Scene.Runtime)) Ui.KeyCap(button.Object, "F1");
        HelpOverlay.Build(c, button.Object, () => goal);
    }
}
