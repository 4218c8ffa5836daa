/*
 * Measures the settings panel as rectangles, in the main menu scene and in the gameplay scene. One
 * test loads a scene, opens a tab, checks that the panel is the active modal, then lays that open
 * tab out again at each size before closing it and going on to the next. Sizes, boxes, overlap and
 * caption checks come from HudLayoutTests, so a change there also changes what passes here.
 */
using System.Numerics;
using Terminus.Engine;
using Terminus.Engine.UI;
using Terminus.Game.content.menus;
using Terminus.Game.services;
using Terminus.Game.state;
using Terminus.Game.Tests.content;

namespace Terminus.Game.Tests.settings;

/// <summary>The settings screen at the window sizes players use: every tab inside its card, nothing overlapping, every caption across its button.</summary>
[Collection("ClassLevel")]
public class SettingsLayoutTests
{
    [Theory]
    [InlineData(SceneOrder.MainMenuScene)]
    [InlineData(SceneOrder.GameplayScene)]
    public void Every_tab_fits_its_card_without_overlap(int scene)
    {
        // Game state held in static fields outlives a runtime, so what an earlier test left is
        // cleared before the scene loads.
        ClassLevelState.ResetAll();
        var rt = GameRuntime.Create(new GameRuntimeOptions { Ads = new AdHostOptions { Mode = AdMode.Off, AdvanceWithFrames = false } });
        rt.Scenes.LoadImmediately(scene);
        // Past the main menu's splash.
        rt.RunFrames(200);
        var found = new List<SettingsPanel>();
        rt.Scenes.Current!.ComponentsOf(found);
        var panel = Assert.Single(found);
        var card = panel.Object.FindChild("panel")!.FindChild("card")!;
        var ui = UISystem.For(rt);
        for (int tab = 0; tab < SettingsPanel.TabNames.Length; tab++)
        {
            panel.Open(tab);
            rt.RunFrames(1);
            Assert.Same(panel.Object.GetComponent<RectTransform>(), ui.ActiveModal);
            foreach (var (w, h) in HudLayoutTests.Sizes)
            {
                // No frame is run between sizes: this call alone has to refresh the draw list and
                // the rectangles read below.
                ui.Layout(new Vector2(w, h));
                var canvas = ui.DrawList.First(e => e.Object == card).Canvas;
                var cardRect = card.GetComponent<RectTransform>()!.Rect;
                string where = $"{SettingsPanel.TabNames[tab]} at {w}x{h}";
                Assert.True(HudLayoutTests.Inside(cardRect, canvas.Rect), $"the card {cardRect} leaves the screen at {where}");
                // The card encloses the other boxes and would count as overlapping them, so it is
                // taken out, and so is anything named "stripe".
                var boxes = HudLayoutTests.Boxes(ui, card).Where(b => b.Object != card && b.Object.Name != "stripe").ToList();
                // With an empty list the checks below would pass without having looked at
                // anything.
                Assert.True(boxes.Count > 10, $"only {boxes.Count} boxes at {where}");
                foreach (var b in boxes)
                    Assert.True(HudLayoutTests.Inside(b.Rect.Rect, cardRect), $"{HudLayoutTests.Path(b.Object)} leaves its card at {where}");
                HudLayoutTests.AssertNoOverlaps(boxes, where);
                HudLayoutTests.AssertCaptionsFit(ui, card, where);
            }
            panel.Close();
        }
    }
}
