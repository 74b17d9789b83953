using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>What the crane panel tells the operator in one line: the saw is ready, a joint is at its limit, the
/// crane is stowed, or what the saw still needs. The claws glow while a trunk sits between them and turn green
/// when the saw can cut, so the state reads in every camera, not only on the panel.</summary>
public class CraneStatus : Behaviour
{
    public Manipulator crane = null!;
    public HarvesterHandHandler head = null!;
    /// <summary>The frame the claws pivot on: tells a trunk between the claws from one a claw only brushes.</summary>
    public Transform? headFrame;
    /// <summary>How far either side of the head's centre, along its open/close axis, the closed claws meet a trunk.</summary>
    public float clawHalfSpan = 0.42f;
    public Text statusText = null!;
    public ManipulatorScrollbar? boomLever;
    public ManipulatorScrollbar? armLever;
    /// <summary>The claws' visible parts, tinted by the grip state.</summary>
    public MeshRenderer[] clawParts = [];
    /// <summary>The wagon's counting volume: how many logs already lie on the bed, so the next is let go higher.</summary>
    public AddLogToCart? cart;

    public static readonly Color ReadyColour = new(0.25f, 0.95f, 0.3f);
    public static readonly Color TrunkColour = new(1f, 0.85f, 0.15f);

    /// <summary>Frames a held control must leave its joint still before it reads as a limit.</summary>
    private const int LimitFrames = 4;

    private Color[] _clawColours = [];
    private float _slew, _boom, _arm;
    private int _slewStill, _boomStill, _armStill;

    public enum Grip { None, Trunk, Ready }

    protected override void Start()
    {
        cart ??= GameObject.FindObjectOfType<AddLogToCart>();
        _clawColours = new Color[clawParts.Length];
        for (int i = 0; i < clawParts.Length; i++) _clawColours[i] = clawParts[i].Color;
        _slew = crane.rotTransform.LocalEulerAngles.Y;
        _boom = crane.unit1.LocalEulerAngles.X;
        _arm = crane.unit2.LocalEulerAngles.X;
    }

    // With the driving controls up nothing reads the tint: the claws go back to their own colours.
    protected override void OnDisable()
    {
        for (int i = 0; i < clawParts.Length && i < _clawColours.Length; i++) clawParts[i].Color = _clawColours[i];
    }

    protected override void Update()
    {
        Grip grip = GripOf(head, headFrame, clawHalfSpan);
        for (int i = 0; i < clawParts.Length; i++)
            clawParts[i].Color = grip switch { Grip.Ready => ReadyColour, Grip.Trunk => TrunkColour, _ => _clawColours[i] };

        if (Time.DeltaTime > 0f) TrackLimits();
        _guide.TrackDevice(EngineCore.Current.Input);
        Hint h = Current(grip);
        int closing = h == Hint.Guide && _move.Control == CraneGuide.Control.Close ? ClosingPercent(crane, head) : -1;
        if (h != _shown || (h == Hint.Guide && (_move != _shownMove || _guide.Device != _shownDevice || closing != _shownClosing)))
        {
            _shown = h;
            _shownMove = _move;
            _shownDevice = _guide.Device;
            _shownClosing = closing;
            statusText.Value = h != Hint.Guide ? Describe(h)
                : closing >= 0 ? CraneGuide.DescribeClosing(_move, _guide.Device, closing) : CraneGuide.Describe(_move, _guide.Device);
        }
    }

    private void TrackLimits()
    {
        float slew = crane.rotTransform.LocalEulerAngles.Y, boom = crane.unit1.LocalEulerAngles.X, arm = crane.unit2.LocalEulerAngles.X;
        bool slewHeld = MathF.Abs(Input.GetAxis(Manipulator.AxisStickHor)) > 0.6f;
        _slewStill = slewHeld && MathF.Abs(slew - _slew) < 0.001f ? _slewStill + 1 : 0;
        _boomStill = Held(boomLever) && MathF.Abs(boom - _boom) < 0.001f ? _boomStill + 1 : 0;
        _armStill = Held(armLever) && MathF.Abs(arm - _arm) < 0.001f ? _armStill + 1 : 0;
        _slew = slew;
        _boom = boom;
        _arm = arm;
    }

    private static bool Held(ManipulatorScrollbar? lever) => lever != null && lever.pressed && lever.value != 0.5f;

    public bool SlewAtLimit => _slewStill >= LimitFrames;
    public bool BoomAtLimit => _boomStill >= LimitFrames;
    public bool ArmAtLimit => _armStill >= LimitFrames;

    public enum Hint { None, SawReady, SlewLimit, BoomLimit, ArmLimit, Stowed, Cargo, LowerOpen, OpenFirst, BetweenClaws, ReachOut, ReachIn, AlreadyCut, Close, NoTree, Guide, LooseLog, ToWagon }

    private Hint _shown = (Hint)(-1);
    private int _shownClosing = -1;
    private readonly CraneGuide _guide = new();
    private CraneMove _move, _shownMove;
    private CraneDevice _shownDevice;

    /// <summary>The move the line names while it guides the head to a trunk.</summary>
    public CraneMove Move => _move;

    /// <summary>The upper claw's angle when open, as both reference poses set it; the head counts as closed once
    /// the claw passes 0.</summary>
    public const float ClawOpenAngle = 30f;

    /// <summary>How far the claws have closed, in steps of ten percent so the line is rebuilt a few times, not every
    /// frame; -1 while they stand open or once they have closed, when the plain line says what to do.</summary>
    public static int ClosingPercent(Manipulator crane, HarvesterHandHandler head)
    {
        if (head.compressed) return -1;
        float a = crane.unit4_top.LocalEulerAngles.X;
        if (a > 180f) a -= 360f;
        float done = Math.Clamp((ClawOpenAngle - a) / ClawOpenAngle, 0f, 1f);
        // Under a tenth closed reads as open: the player has not started on it yet.
        int percent = (int)(done * 10f) * 10;
        return percent >= 10 ? Math.Min(percent, 90) : -1;
    }

    /// <summary>The line for this frame as a code, so the text is only built when it changes.</summary>
    public Hint Current(Grip grip)
    {
        if (grip == Grip.Ready) return Hint.SawReady;
        if (SlewAtLimit) return Hint.SlewLimit;
        if (BoomAtLimit) return Hint.BoomLimit;
        if (ArmAtLimit) return Hint.ArmLimit;
        if (crane.IsStowed) return Hint.Stowed;
        Hint saw = SawHintOf(head, headFrame, clawHalfSpan);
        if (saw == Hint.None) return saw;
        Transform? camera = Camera.Main?.Transform;
        if (saw == Hint.Cargo)
        {
            if (!CraneLoadGuide.WagonInReach(crane)) return Hint.ToWagon;
            _move = CraneLoadGuide.NextLoad(crane, head.hands![0]!.tree!, cart?.CountedLogs ?? 0, camera, _move);
            return Hint.Guide;
        }
        // A log just let go into the wagon still lies between the open claws: it is done with, not one to pick up.
        if (saw == Hint.AlreadyCut && !CraneLoadGuide.OnWagon(head.hands![0]!.tree!))
        {
            _move = new CraneMove(CraneGuide.Control.Close, true, CraneGuide.Effect.GripLog);
            return Hint.Guide;
        }
        GameObject? trunk = CraneGuide.Target(crane, head);
        if (trunk == null)
        {
            GameObject? loose = LooseLogInReach();
            if (loose == null) return Hint.NoTree;
            _move = CraneLoadGuide.NextPickUp(crane, head, loose, camera, _move);
            return Hint.Guide;
        }
        _move = saw == Hint.Close ? new CraneMove(CraneGuide.Control.Close, true, CraneGuide.Effect.CloseClaws)
            : CraneGuide.Next(crane, head, trunk, headFrame, clawHalfSpan, camera, _move);
        return Hint.Guide;
    }

    /// <summary>The felled log let go nearest the claws within the crane's reach, which they can pick up again; not
    /// one lying in the wagon.</summary>
    private GameObject? LooseLogInReach()
    {
        Vector3 pivot = crane.rotTransform.Position, grip = crane.GripPoint;
        GameObject? best = null;
        float bestD = float.MaxValue;
        foreach (GameObject log in crane.Logs)
        {
            if (log.IsDestroyed || !log.ActiveInHierarchy || log.Name != "CutTree" || AddLogToCart.InClaws(log)) continue;
            Vector3 p = log.Transform.Position;
            if (CraneLoadGuide.OnWagon(log)) continue;
            if (new Vector2(p.X - pivot.X, p.Z - pivot.Z).Length() > Manipulator.WorkReachMax) continue;
            float d = Vector3.DistanceSquared(p, grip);
            if (d >= bestD) continue;
            best = log;
            bestD = d;
        }
        return best;
    }

    public static string Describe(Hint h)
    {
        string close = CraneControls.KeyOf(CraneControls.GrappleClose), open = CraneControls.KeyOf(CraneControls.GrappleOpen);
        return h switch
        {
            Hint.SawReady => $"SAW READY: press {CraneControls.KeyOf(CraneControls.Saw)} or click SAW",
            Hint.SlewLimit => "The turret is at the end of its swing: slew back the other way",
            Hint.BoomLimit => "The boom is at its limit",
            Hint.ArmLimit => "The arm is at its limit",
            Hint.Stowed => $"Crane stowed: {CraneControls.KeyOf(CraneControls.Raise)} or RAISE lifts it, or work it from here with the sticks",
            Hint.Cargo => $"A log hangs in the grapple: {open} opens the claws to let it go",
            Hint.LowerOpen => "SAW: lower the open claws round a standing trunk",
            Hint.OpenFirst => $"SAW: open the grapple ({open}), then lower it round a standing trunk",
            Hint.BetweenClaws => "SAW: the trunk is not between the claws: move the head until it is",
            Hint.ReachOut => "SAW: the trunk stands farther out than the claws: reach a little farther",
            Hint.ReachIn => "SAW: the trunk stands nearer the truck than the claws: bring the head in a little",
            Hint.AlreadyCut => $"This log is already cut: close the grapple ({close}) to pick it up",
            Hint.Close => $"SAW: close the grapple ({close}) on the trunk",
            Hint.LooseLog => $"A cut log lies in reach: open claws over it, then hold {close}",
            Hint.ToWagon => $"Log held: {CraneControls.KeyOf(CraneControls.ToggleMode, InputBindings.CommonMode)} to drive alongside the wagon",
            Hint.NoTree => $"No tree in reach: {CraneControls.KeyOf(CraneControls.ToggleMode, InputBindings.CommonMode)} to drive up beside one",
            _ => "",
        };
    }

    public static Grip GripOf(HarvesterHandHandler head, Transform? headFrame = null, float halfSpan = 0.42f)
    {
        if (head.buttonSaw.Interactable) return Grip.Ready;
        if (head.hands == null) return Grip.None;
        foreach (HarvesterHand? h in head.hands)
            if (h != null && h.treeCaptured && Standing(h.tree) && Between(headFrame, h.tree!, halfSpan)) return Grip.Trunk;
        return Grip.None;
    }

    /// <summary>A claw's volume swings out as it opens, so it also reports a trunk just outside the open claws;
    /// closing would swing it away again. Between means the trunk's axis, at the head's height, lies within the
    /// closed claws' span along the head's open/close axis (always so without a head frame to measure from).</summary>
    public static bool Between(Transform? headFrame, GameObject log, float halfSpan) => Along(headFrame, log, halfSpan) == 0;

    /// <summary>Where the trunk lies along the claws' axis, which runs out along the boom: 0 between the closed
    /// claws, +1 beyond them (farther from the column), -1 short of them.</summary>
    public static int Along(Transform? headFrame, GameObject log, float halfSpan)
    {
        if (headFrame == null) return 0;
        Vector3 at = log.Transform.Position;
        Vector3 h = headFrame.Position;
        float z = headFrame.InverseTransformPoint(new Vector3(at.X, h.Y, at.Z)).Z;
        return z > halfSpan ? 1 : z < -halfSpan ? -1 : 0;
    }

    private static bool Standing(GameObject? log) => log != null && !log.IsDestroyed && log.Name.Contains("Log", StringComparison.Ordinal);

    /// <summary>Why the saw is still off, as the next thing to do (none while it is lit).</summary>
    public static Hint SawHintOf(HarvesterHandHandler head, Transform? headFrame = null, float halfSpan = 0.42f)
    {
        if (head.buttonSaw.Interactable || head.hands == null || head.hands.Length == 0 || head.hands[0] == null) return Hint.None;
        HarvesterHand reference = head.hands[0]!;
        GameObject? tree = reference.tree != null && !reference.tree.IsDestroyed ? reference.tree : null;
        if (head.HoldsCargo) return Hint.Cargo;
        bool any = false;
        foreach (HarvesterHand? h in head.hands) any |= h != null && h.treeCaptured;
        if (!any) return head.compressed ? Hint.OpenFirst : Hint.LowerOpen;
        if (tree == null) return Hint.BetweenClaws;
        if (!Standing(tree)) return Hint.AlreadyCut;
        int along = Along(headFrame, tree, halfSpan);
        if (along != 0) return along > 0 ? Hint.ReachOut : Hint.ReachIn;
        if (!head.compressed) return Hint.Close;
        return Hint.None;
    }
}
