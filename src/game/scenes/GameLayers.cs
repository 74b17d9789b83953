/*
 * Fixes the number of each game layer as a constant and gives the engine a matching name for it.
 * GameScene calls Register before it creates any object, so the names are in place for the
 * builders that follow.
 */
using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>The game's named layers; traffic reads ground layers to choose bot sets, the camera culls by layer.</summary>
public static class GameLayers
{
    public const int Ground = 6;
    public const int Road = 7;
    public const int Player = 8;
    public const int Tree = 9;
    public const int TrafficCar = 10;
    public const int Npc = 11;
    public const int Zone = 12;
    public const int Pavement = 13;
    public const int Grass = 14;
    public const int Roof = 15;
    public const int Props = 16;

    public static void Register()
    {
        // A new layer needs both a constant and a line here. The name for Npc is registered in
        // capitals, as "NPC".
        LayerMask.SetLayerName(Ground, "Ground");
        LayerMask.SetLayerName(Road, "Road");
        LayerMask.SetLayerName(Player, "Player");
        LayerMask.SetLayerName(Tree, "Tree");
        LayerMask.SetLayerName(TrafficCar, "TrafficCar");
        LayerMask.SetLayerName(Npc, "NPC");
        LayerMask.SetLayerName(Zone, "Zone");
        LayerMask.SetLayerName(Pavement, "Pavement");
        LayerMask.SetLayerName(Grass, "Grass");
        LayerMask.SetLayerName(Roof, "Roof");
        LayerMask.SetLayerName(Props, "Props");
    }
}
