namespace Terminus.Rendering;

public sealed class DrawCapture
{
    public sealed class Frame;
    public Frame Take() => new();
    public void Recycle(Frame f) => _ = f;
}
