/*
 * Hitch state of a towable car; zero, the default, means Coupled.
 */
namespace TimberHaul.Game;

public enum EvacuationState { Coupled = 0, Decoupled = 1 }
