using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>Marks the steering choice panel.</summary>
public class ChooseSteering : Behaviour { }
