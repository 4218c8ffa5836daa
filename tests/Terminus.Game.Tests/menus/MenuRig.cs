using Terminus.Engine;
using Terminus.Engine.Input;
using Terminus.Engine.Platform;
using Terminus.Engine.Storage;
using Terminus.Game.services;
using Terminus.Game.state;

namespace Terminus.Game.Tests.menus;

/// <summary>The real game with its five scenes, a store and a platform to look into, and the ads' clock moved by hand.</summary>
internal sealed class MenuRig
{
    public MenuRig(AdMode ads = AdMode.Off)
    {
        ClassLevelState.ResetAll();
        var log = new Log();
        Platform = new HeadlessPlatform(log);
        Rt = GameRuntime.Create(new GameRuntimeOptions
        {
            Seed = 5,
            Log = log,
            Store = Store,
            Platform = Platform,
            Input = Keys,
            Ads = new AdHostOptions { Mode = ads, AdvanceWithFrames = false, Pacing = AdPacingOptions.Unpaced },
        });
        Rt.Scenes.Loaded += s => Loads.Add(s.Index);
    }

    public Runtime Rt { get; }
    public MemoryProgressStore Store { get; } = new();
    public HeadlessPlatform Platform { get; }
    public ScriptedInputDevice Keys { get; } = new();
    public List<int> Loads { get; } = new();
    public AdHost Ads => AdHost.For(Rt);
    public int Scene => Rt.Scenes.CurrentIndex;

    /// <summary>Opens a scene and runs the frame in which its components start.</summary>
    public MenuRig Enter(int scene)
    {
        if (Rt.Scenes.Current is null) Rt.Scenes.LoadImmediately(scene);
        else
        {
            Rt.Scenes.Load(scene);
            Rt.RunFrames(1);
        }
        Rt.RunFrames(1);
        return this;
    }

    public T Get<T>() where T : class => Rt.Scenes.Current!.FindComponent<T>()!;

    public SceneObject Find(string name) => Rt.Scenes.Current!.AllObjects().First(o => o.Name == name);

    /// <summary>Lets the house ads load, so a video is ready.</summary>
    public void LoadAds() => Ads.Advance(5);

    public void Tap(Key k)
    {
        Keys.Hold(k);
        Rt.RunFrames(2);
        Keys.Release(k);
        Rt.RunFrames(2);
    }
}
