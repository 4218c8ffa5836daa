using Terminus.Engine.Platform;

namespace Terminus.Engine.Tests.Support;

/// <summary>The engine tests' shorthand for a <see cref="TestHost"/> around a few lines of content, loaded.</summary>
public static class TestScene
{
    public static Runtime With(Action<Scene> build, MemoryLogSink? logSink = null, int seed = 1)
    {
        var host = new TestHost(build, seed);
        if (logSink is not null) host.Log.AddSink(logSink);
        return host.Start().Runtime;
    }
}

/// <summary>Writes every step it receives into a shared journal.</summary>
public class Recorder : Behaviour
{
    public List<string> Journal { get; set; } = new();
    public string Label { get; set; } = "";
    public Action<Recorder>? OnFrameAction { get; set; }
    public Action<Recorder>? OnStartAction { get; set; }

    /// <summary>Physics steps are journaled only when asked, since their count depends on frame length.</summary>
    public bool RecordPhysics { get; set; }

    private void Add(string step) => Journal.Add($"{Label}.{step}");

    protected internal override void OnCreate() => Add("create");
    protected internal override void OnEnable() => Add("enable");
    protected internal override void OnDisable() => Add("disable");
    protected internal override void OnStart()
    {
        Add("start");
        OnStartAction?.Invoke(this);
    }
    protected internal override void OnPhysicsStep()
    {
        if (RecordPhysics) Add("physics");
    }
    protected internal override void OnFrame()
    {
        Add("frame");
        OnFrameAction?.Invoke(this);
    }
    protected internal override void OnDestroy() => Add("destroy");
}
