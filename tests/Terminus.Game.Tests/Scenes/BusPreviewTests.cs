/*
 * Loads each preview scene in a physics-enabled host, lets it run, then checks the number of
 * active buses, that they are at rest, and that one camera is live.
 */
using Terminus.Engine;
using Terminus.Engine.Physics;
using Terminus.Engine.Rendering;
using Terminus.Game.content.buses;
using Terminus.Game.driving;
using Terminus.Game.state;

namespace Terminus.Game.Tests.Scenes;

[Collection("ClassLevel")]
public class BusPreviewTests
{
    /// <summary>
    /// xUnit builds a new instance for each data row, so shared state is reset before every case.
    /// </summary>
    public BusPreviewTests() => ClassLevelState.ResetAll();

    [Theory]
    [InlineData(BusPreviewView.Fleet, 0, 5)]
    [InlineData(BusPreviewView.Chase, 3, 1)]
    [InlineData(BusPreviewView.Driver, 4, 1)]
    [InlineData(BusPreviewView.End, 2, 1)]
    public void The_preview_yard_shows_its_buses_standing_with_a_live_camera(BusPreviewView view, int bus, int count)
    {
        var rt = new TestHost([BusPreview.Scene(view, bus)], physics: true).Start().Runtime;
        // Buses get simulated time to move, so a rolling one would exceed the 0.05 speed limit
        // below.
        rt.RunFor(1f, 0.02f);
        var scene = rt.Scenes.Current!;
        var cars = new List<CarController>();
        scene.ComponentsOf(cars, includeInactive: false);
        Assert.Equal(count, cars.Count);
        Assert.All(cars, c => Assert.InRange(c.Object.GetComponent<RigidBody>()!.Velocity.Length(), 0f, 0.05f));
        var cams = new List<Camera>();
        scene.ComponentsOf(cams, includeInactive: false);
        // Disabled cameras may coexist; exactly one must be enabled.
        Assert.Single(cams, c => c.IsActiveAndEnabled);
    }
}
