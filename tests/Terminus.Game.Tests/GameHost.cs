using Terminus.Engine;
using Terminus.Engine.Storage;
using Terminus.Game.services;

namespace Terminus.Game.Tests;

/// <summary>
/// A test host around a hand-built game scene: the ad services the components expect are there but off, their
/// clock moved by hand; the scene is loaded and its first frame run. Reset the class-level fields first.
/// </summary>
internal static class GameHost
{
    public static TestHost Start(Action<Scene> build, int seed = 1, IProgressStore? store = null)
    {
        var host = new TestHost(build, seed, store: store);
        AdHost.Attach(host.Runtime, new AdHostOptions { Mode = AdMode.Off, AdvanceWithFrames = false });
        host.Start();
        host.Runtime.RunFrames(1);
        return host;
    }
}
