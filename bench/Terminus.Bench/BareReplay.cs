using Terminus.Rendering;

namespace Terminus.Bench;

internal sealed class BareReplay(SceneRenderer r) : IDisposable
{
    public int LastDrawCalls { get; }
    public long LastTriangles { get; }
    public double Frame(DrawCapture.Frame f) { _ = r; _ = f; return 0; }
    public void Dispose() { }
}
