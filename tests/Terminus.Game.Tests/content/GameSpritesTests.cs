/*
 * Checks that GameSprites.Install makes the named sprites loadable on one runtime only, and that
 * their pixels hold a visible picture.
 */
using Terminus.Engine;
using Terminus.Engine.Rendering;
using Terminus.Game.content;

namespace Terminus.Game.Tests.content;

public class GameSpritesTests
{
    [Fact]
    public void The_game_sprites_load_by_name_on_the_runtime_that_installs_them()
    {
        var rt = new Runtime(new RuntimeOptions());
        Assert.Null(SpriteLibrary.Of(rt).Load(GameSprites.RedDot));
        var lib = GameSprites.Install(rt);
        foreach (var name in GameSprites.Names)
        {
            var s = lib.Load(name);
            Assert.NotNull(s);
            Assert.Same(s, GameSprites.Load(rt, name));
            // Each pixel takes four bytes with alpha last; one nearly opaque pixel proves the
            // sprite is not blank.
            Assert.Contains(Enumerable.Range(0, s!.Width * s.Height), i => s.Pixels[i * 4 + 3] > 200);
        }
        var dot = lib.Load(GameSprites.RedDot)!;
        // Byte offset of the middle pixel: full rows above it plus half a row, times four.
        int c = (dot.Height / 2 * dot.Width + dot.Width / 2) * 4;
        Assert.True(dot.Pixels[c] > 150 && dot.Pixels[c + 1] < 120, "the red dot is red in the middle");
        Assert.Equal(0, dot.Pixels[3]);
        // A second runtime without Install finds nothing.
        Assert.Null(SpriteLibrary.Of(new Runtime(new RuntimeOptions())).Load(GameSprites.ParkingSign));
    }
}
