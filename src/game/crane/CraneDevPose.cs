using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>Development builds only: parks the truck beside the rail wagon with the crane holding a felled log over
/// it and the crane panel shown, for screenshots and for checking the reach by eye.</summary>
public class CraneDevPose : Behaviour
{
    public CraneModeSwitch modeSwitch = null!;
    public bool holdLog = true;

    protected override void Start()
    {
        Manipulator m = GetComponent<Manipulator>()!;
        HarvesterHandHandler head = GetComponent<HarvesterHandHandler>()!;
        Park(GameManager.instance!.player, WorldLayout.WagonPosition + new Vector3(-1.2f, 0.85f, -5.8f), Quat.Euler(0, 90, 0));
        modeSwitch.Toggle();
        GameManager.instance.tutorialObject.SetActive(false);
        PlaceCamera();
        if (!holdLog) return;
        m.rotTransform.LocalEulerAngles = new Vector3(0, 90, 0);
        m.unit1.LocalEulerAngles = new Vector3(-25f, 0, 0);
        m.unit2.LocalEulerAngles = new Vector3(18f, 0, 0);
        // At the stowed pose's level-hold pitch and tilted a quarter turn, so the log lies along the wagon.
        m.unit3.LocalEulerAngles = new Vector3(15.2f + 25f - 18f, 0, 90f);
        m.unit4_top.LocalEulerAngles = new Vector3(-3f, 0, 0);
        m.unit4_bottom.LocalEulerAngles = new Vector3(3f, 0, 0);

        GameObject? log = GameObject.Find("Log(Clone)");
        if (log != null)
        {
            Transform tree = log.Transform.Parent!;
            for (int i = 0; i < tree.ChildCount; i++)
                if (!tree.GetChild(i).CompareTag("Tree")) tree.GetChild(i).GameObject.SetActive(false);
            MeshRenderer? mesh = log.GetComponent<MeshRenderer>();
            if (mesh != null) mesh.Enabled = true;
            Transform frame = m.unit4_top.Parent!;
            log.Transform.SetParent(head.hands![0]!.Transform, true);
            log.Transform.SetPositionAndRotation(frame.TransformPoint(new Vector3(0, -1.4f, 0)), frame.Rotation);
            log.Name = "Cargo";
            CapsuleCollider? capsule = log.GetComponent<CapsuleCollider>();
            if (capsule != null) capsule.Height = FindAndChange.LogHeight;
            foreach (HarvesterHand? hand in head.hands)
            {
                hand!.tree = log;
                hand.treeCaptured = true;
            }
        }
    }

    /// <summary>Moves the truck, and the trailer on its hitch with it, to a standstill somewhere else.</summary>
    public static void Park(Transform truck, Vector3 position, Quaternion rotation)
    {
        GameObject? trailer = GameObject.FindWithTag("Trailer");
        Vector3 trailerLocal = trailer != null ? truck.InverseTransformPoint(trailer.Transform.Position) : default;
        Quaternion trailerTurn = trailer != null ? Quaternion.Inverse(truck.Rotation) * trailer.Transform.Rotation : Quaternion.Identity;
        truck.SetPositionAndRotation(position, rotation);
        Stop(truck.GetComponent<Rigidbody>());
        if (trailer == null) return;
        trailer.Transform.SetPositionAndRotation(truck.TransformPoint(trailerLocal), rotation * trailerTurn);
        Stop(trailer.GetComponent<Rigidbody>());
    }

    private static void Stop(Rigidbody? rb)
    {
        if (rb == null) return;
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
    }

    /// <summary>A fixed view of the truck and the wagon from the yard side.</summary>
    private static void PlaceCamera()
    {
        Camera? cam = Camera.Main;
        if (cam != null)
        {
            foreach (Behaviour b in cam.GetComponents<Behaviour>()) b.Enabled = false;
            cam.Transform.Position = WorldLayout.WagonPosition + new Vector3(8f, 5.5f, -11.5f);
            cam.Transform.LookAt(WorldLayout.WagonPosition + new Vector3(-1.5f, 3f, -2f));
        }
    }

    private int _frames;

    // The level-start interstitial is a fake ad in development builds: keep it out of the picture.
    protected override void Update()
    {
        if (++_frames > 30) { Enabled = false; return; }
        Quorvane.Utilites.QVAdsManager.Instance?.CloseFakeAd();
    }
}
