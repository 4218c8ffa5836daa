using Terminus.Engine;
using Terminus.Engine.Platform;
using Terminus.Engine.Storage;
using Terminus.Game.content;
using Terminus.Game.services;

namespace Terminus.Game.Tests.services;

/// <summary>A runtime with a menu scene that holds the game's ad manager and an empty scene to move on to; the ads' clock is moved by hand.</summary>
internal sealed class AdRig
{
    public const int Menu = 0;
    public const int Elsewhere = 1;

    private readonly TestHost host;

    /// <param name="pacing">Unpaced by default, so each test of the services' mechanics gets its ads when it asks.</param>
    public AdRig(AdMode mode = AdMode.House, float fill = 1f, int seed = 7, Action<AdsManager>? configure = null, AdPacingOptions? pacing = null)
    {
        host = new TestHost(
        [
            new SceneDefinition("menu", s =>
            {
                var m = AdSettings.AddAdsManager(s);
                configure?.Invoke(m);
            }),
            new SceneDefinition("elsewhere", s => s.CreateObject("Nothing")),
        ], seed);
        Host = AdHost.Attach(Runtime, new AdHostOptions { Mode = mode, FillRate = fill, AdvanceWithFrames = false, Pacing = pacing ?? AdPacingOptions.Unpaced });
    }

    public Runtime Runtime => host.Runtime;
    public Log Log => host.Log;
    public MemoryLogSink Sink => host.LogLines;
    public HeadlessPlatform Platform => host.Platform;
    public MemoryProgressStore Store => (MemoryProgressStore)host.Store;
    public AdHost Host { get; }

    public static AdsManager Ads => AdsManager.instance;

    /// <summary>Loads a scene and runs the frame in which its components start.</summary>
    public void Go(int scene)
    {
        if (Runtime.Scenes.Current is null) Runtime.Scenes.LoadImmediately(scene);
        else
        {
            Runtime.Scenes.Load(scene);
            Runtime.RunFrames(1);
        }
        Runtime.RunFrames(1);
    }

    /// <summary>Long enough for any load to come back.</summary>
    public void Settle() => Host.Advance(5);

    public int Lines(string line, LogLevel? level = null) => Sink.Count(line, level);
}
