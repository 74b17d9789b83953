using TimberHaul.AdsSdk;
using TimberHaul.Engine;
using TimberHaul.Game.Tests.Ads;

namespace TimberHaul.Game.Tests.Crane;

/// <summary>The head's grip rules on hand-set claw reports (no physics contact involved).</summary>
public sealed class HarvesterHeadRuleTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "th-head-" + Guid.NewGuid().ToString("N"));
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    private static GameObject StandingTree()
    {
        var tree = new GameObject("Tree");
        tree.Transform.Position = new Vector3(400, 0, -400);
        new GameObject("Trunk", tree.Transform);
        var log = new GameObject(ForestBuilder.LogName, tree.Transform) { Tag = "Tree" };
        log.AddComponent<CapsuleCollider>();
        log.AddComponent<MeshRenderer>().Enabled = false;
        return log;
    }

    private static void Report(HarvesterHand hand, GameObject? tree)
    {
        hand.tree = tree;
        hand.treeCaptured = tree != null;
    }

    [Fact]
    public void Only_the_reference_claw_offers_fells_and_an_armed_saw_fells_within_half_a_second_whatever_the_grip()
    {
        var w = new GameWorld(_dir);
        AdsSdkHost.Use(w.Engine, new ScriptedAdsSdk(w.Engine));
        w.Engine.Store.Set(PlayerData.KeyTutorial, 1);
        PlayerData.missionLevel = 3; // completes on deliveries, so felling leaves the clock running
        GameScenes.Register(w.Engine);
        w.Engine.LoadSceneNow("game");
        w.Frames(1);
        GameManager.instance!.Play();
        w.Frames(2);
        HarvesterHandHandler head = GameObject.FindObjectOfType<HarvesterHandHandler>()!;
        HarvesterHand reference = head.hands![0]!, other = head.hands[1]!;
        TaskController task = GameManager.instance.taskController;
        GameObject log = StandingTree();

        // Only the second claw reports: held, but nothing is offered or felled.
        Report(reference, null);
        Report(other, log);
        head.compressed = true;
        head.ChangeTreeState();
        Assert.False(head.buttonSaw.Interactable);

        // The saw pressed with no log reported: the let-go branch, the button off.
        Report(other, null);
        head.ButtonSawClicked();
        Assert.False(head.buttonSaw.Interactable);
        // Within the half second the reference claw reports a log: felled at once though the grapple is open.
        w.Frames(10);
        head.compressed = false;
        Report(reference, log);
        Report(other, log);
        head.ChangeTreeState();
        Assert.Equal(1, task.CurrentTreesChoped);
        Assert.Equal("Cargo", log.Name);
        Assert.False(log.Transform.Parent!.Find("Trunk")?.GameObject.ActiveSelf ?? false);
        head.ChangeTreeState();
        Assert.Equal(1, task.CurrentTreesChoped); // the felling disarmed the saw

        // A carried log whose body is still being removed keeps its name and gets no new body.
        Assert.NotNull(log.GetComponent<Rigidbody>());
        head.AddRigidbodyToTree();
        Assert.Equal("Cargo", log.Name);
        Assert.Single(log.GetComponents<Rigidbody>());

        // After the half second an armed press has lapsed.
        GameObject second = StandingTree();
        Report(reference, null);
        Report(other, null);
        head.ButtonSawClicked();
        w.Frames(30);
        Report(reference, second);
        Report(other, second);
        head.ChangeTreeState();
        Assert.Equal(1, task.CurrentTreesChoped);
        Assert.Equal(ForestBuilder.LogName, second.Name);
    }

    [Theory]
    [InlineData("standing", 1)]
    [InlineData("carried", 0)]
    [InlineData("cut", 0)]
    [InlineData("let go", 0)]
    public void Only_a_standing_tree_is_felled_and_counted(string state, int felled)
    {
        var w = new GameWorld(_dir);
        AdsSdkHost.Use(w.Engine, new ScriptedAdsSdk(w.Engine));
        w.Engine.Store.Set(PlayerData.KeyTutorial, 1);
        PlayerData.missionLevel = 3;
        GameScenes.Register(w.Engine);
        w.Engine.LoadSceneNow("game");
        w.Frames(1);
        GameManager.instance!.Play();
        w.Frames(2);
        HarvesterHandHandler head = GameObject.FindObjectOfType<HarvesterHandHandler>()!;
        HarvesterHand reference = head.hands![0]!, other = head.hands[1]!;
        TaskController task = GameManager.instance.taskController;
        GameObject log = StandingTree();
        switch (state)
        {
            case "carried":
                log.Name = "Cargo";
                log.Transform.SetParent(reference.Transform, true);
                break;
            case "cut":
                log.Name = "CutTree";
                log.Transform.SetParent(reference.Transform, true);
                log.AddComponent<Rigidbody>().UseGravity = false;
                break;
            case "let go":
                log.Name = "CutTree";
                log.Transform.SetParent(head.treesContainer, true);
                log.AddComponent<Rigidbody>();
                break;
        }
        GameObject? trunk = log.Transform.Parent!.Find("Trunk")?.GameObject;

        Report(reference, log);
        Report(other, log);
        head.compressed = state != "cut"; // a loose log in open claws, the others gripped
        head.ButtonSawClicked();
        head.ChangeTreeState();
        w.Frames(2);

        Assert.Equal(felled, task.CurrentTreesChoped);
        if (trunk != null) Assert.Equal(felled == 0, trunk.ActiveSelf);
    }
}
