using TimberHaul.Engine;

namespace TimberHaul.Game.Tests.World;

/// <summary>Every felling and loading level can be played from the roads: its zone holds more standing trees than
/// it asks for within a crane's reach of a truck pulled over to the road's edge.</summary>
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

    /// <summary>Where the column stands on a truck at a level's start, and the reach and swing that grip a trunk
    /// from there without driving (the turret swings 120 degrees either side of the bed; a few spare).</summary>
    private const float ColumnAhead = 1.2f, GripNear = 4.4f, GripFar = 7.4f, SwingFromBack = 105f;

    /// <summary>The timed hill level keeps its drive up the hill (the clock is set for it) and says so instead.</summary>
    private static readonly int[] SayWhereToDrive = [10];

    [Fact]
    public void Every_felling_level_and_the_yard_level_start_the_truck_with_a_standing_tree_in_the_cranes_reach()
    {
        LevelContent levels = LevelContent.Load();
        new GameWorld().Load(() =>
        {
            GameLayers.Register();
            ForestBuilder.Build(new GameSceneContext { Levels = levels });
        });
        Transform forest = GameObject.Find("Forest")!.Transform;
        var notInReach = new List<string>();
        foreach (var (level, (counter, _)) in TaskController.CompletionRules)
        {
            if (counter != ItemType.TreeChoped && level != 3) continue;
            LevelData d = levels[level];
            if (SayWhereToDrive.Contains(level))
            {
                Assert.Contains("drive up the hill track", d.Description);
                continue;
            }
            float yaw = d.Start!.Yaw * MathF.PI / 180f;
            var forward = new Vector2(MathF.Sin(yaw), MathF.Cos(yaw));
            Vector2 column = new Vector2(d.Start.X, d.Start.Z) + forward * ColumnAhead;
            int inReach = 0;
            for (int i = 0; i < forest.ChildCount; i++)
            {
                Vector3 p = forest.GetChild(i).Position;
                var at = new Vector2(p.X, p.Z);
                float reach = Vector2.Distance(at, column);
                if (reach < GripNear || reach > GripFar) continue;
                if (Vector2.Distance(at, new Vector2(d.Zone!.X, d.Zone.Z)) > d.Radius) continue;
                float fromBack = MathF.Acos(Math.Clamp(Vector2.Dot(-forward, Vector2.Normalize(at - column)), -1f, 1f)) * 180f / MathF.PI;
                if (fromBack <= SwingFromBack) inReach++;
            }
            if (inReach == 0) notInReach.Add($"level {level}: no tree in reach of the start at ({d.Start.X}, {d.Start.Z})");
            Assert.True(WorldLayout.IsOnRoad(d.Start.X, d.Start.Z), $"level {level} starts off the road");
        }
        Assert.True(notInReach.Count == 0, string.Join("\n", notInReach));
    }
}
