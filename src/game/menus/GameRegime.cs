/*
 * Tells mission play from free play; an unset value means Missions.
 */
namespace TimberHaul.Game;

public enum GameRegime
{
    Missions = 0,
    Free = 1,
}
