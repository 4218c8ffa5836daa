namespace Terminus.Engine.Input;

/// <summary>A device that can tell whether any key at all is held, one the game has no name for too.</summary>
public interface IAnyKey
{
    bool AnyKeyDown { get; }
}
