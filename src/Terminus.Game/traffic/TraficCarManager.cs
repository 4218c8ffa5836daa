using Terminus.Engine;

namespace Terminus.Game.traffic;

/// <summary>Marks a traffic car; it has no fields and does nothing.</summary>
public sealed class TraficCarManager : Behaviour;
