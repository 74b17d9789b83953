using TimberHaul.Engine;

namespace TimberHaul.Game.Tests.World;

/// <summary>Every felling and loading level can be played from the roads: its zone holds more standing trees than
/// it asks for within a crane's reach of a truck pulled over to the road's edge.</summary>
[Collection("game-state")]
public sealed class ForestReachTests
{
    /// <summary>How far out from the column the crane grips a trunk; the truck keeps its wheels 1.5 m inside the edge.</summary>
    private const float CraneReach = 8.5f;
    /// <summary>Trees that fall awkwardly or stand in another's way: a level needs a few spare.</summary>
    private const int Spare = 2;

    [Fact]
    public void Each_level_zone_has_more_trees_in_reach_of_a_road_than_it_asks_for()
    {
        LevelContent levels = LevelContent.Load();
        new GameWorld().Load(() =>
        {
            GameLayers.Register();
            ForestBuilder.Build(new GameSceneContext { Levels = levels });
        });
        Transform forest = GameObject.Find("Forest")!.Transform;
        var shortOf = new List<string>();
        foreach (var (level, (_, atLeast)) in TaskController.CompletionRules)
        {
            LevelData d = levels[level];
            var zone = new Vector2(d.Zone!.X, d.Zone.Z);
            int inReach = 0;
            for (int i = 0; i < forest.ChildCount; i++)
            {
                Vector3 p = forest.GetChild(i).Position;
                var at = new Vector2(p.X, p.Z);
                if (Vector2.Distance(at, zone) > d.Radius) continue;
                foreach (Road r in WorldLayout.Roads)
                    if (r.DistanceTo(at) <= r.HalfWidth - 1.5f + CraneReach) { inReach++; break; }
            }
            if (inReach < atLeast + Spare) shortOf.Add($"level {level}: {inReach} trees in reach, needs {atLeast}");
        }
        Assert.True(shortOf.Count == 0, string.Join("\n", shortOf));
    }
}
