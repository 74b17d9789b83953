using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>While the crane is worked, tree crowns round the harvester head, and those between the camera and the
/// head, are left out of the picture, so the head and claws stay in sight among the trees in every camera. Sits on
/// the crane panel: with the driving controls up every crown is drawn again.</summary>
public class CrownCutaway : Behaviour
{
    public Manipulator crane = null!;
    /// <summary>The trees' root; found by name when not set.</summary>
    public Transform? forest;
    /// <summary>How much room is kept round the head inside a crown.</summary>
    public float margin = 1.2f;
    /// <summary>Crowns farther than this from the head are never in the way.</summary>
    public float range = 40f;

    private MeshRenderer[] _crowns = [];
    private Vector3[] _centres = [];
    private float[] _radii = [], _halfHeights = [];
    private bool[] _hidden = [];

    public int HiddenCount { get; private set; }

    protected override void Start()
    {
        forest ??= GameObject.Find("Forest")?.Transform;
        if (forest == null) return;
        var crowns = new List<MeshRenderer>();
        Collect(forest, crowns);
        _crowns = crowns.ToArray();
        _centres = new Vector3[_crowns.Length];
        _radii = new float[_crowns.Length];
        _halfHeights = new float[_crowns.Length];
        _hidden = new bool[_crowns.Length];
        for (int i = 0; i < _crowns.Length; i++)
        {
            Transform t = _crowns[i].Transform;
            _centres[i] = t.Position;
            // The crown meshes are unit cones: the scale is their width and height.
            _radii[i] = t.LocalScale.X * 0.5f;
            _halfHeights[i] = t.LocalScale.Y * 0.5f;
        }
    }

    private static void Collect(Transform t, List<MeshRenderer> into)
    {
        if (t.GameObject.Name.StartsWith("Crown", StringComparison.Ordinal) && t.GameObject.GetComponent<MeshRenderer>() is MeshRenderer r)
        {
            into.Add(r);
            return;
        }
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), into);
    }

    protected override void LateUpdate()
    {
        Vector3 head = crane.GripPoint;
        Vector3 top = crane.unit3.Position;
        Camera? cam = Camera.Main;
        Vector3 eye = cam != null ? cam.Transform.Position : top;
        int hidden = 0;
        for (int i = 0; i < _crowns.Length; i++)
        {
            Vector3 c = _centres[i];
            bool hide = false;
            if (MathF.Abs(c.X - head.X) < range && MathF.Abs(c.Z - head.Z) < range)
                hide = Around(c, _radii[i], _halfHeights[i], head) || Around(c, _radii[i], _halfHeights[i], top)
                    || Blocks(c, _radii[i], _halfHeights[i], eye, head);
            if (hide != _hidden[i])
            {
                _hidden[i] = hide;
                _crowns[i].Enabled = !hide;
            }
            if (hide) hidden++;
        }
        HiddenCount = hidden;
    }

    protected override void OnDisable()
    {
        for (int i = 0; i < _crowns.Length; i++)
        {
            if (!_hidden[i]) continue;
            _hidden[i] = false;
            if (_crowns[i].GameObject.IsDestroyed) continue;
            _crowns[i].Enabled = true;
        }
        HiddenCount = 0;
    }

    /// <summary>The point lies in the crown's upright cylinder, widened by the margin.</summary>
    private bool Around(Vector3 c, float radius, float halfHeight, Vector3 p)
    {
        float dx = p.X - c.X, dz = p.Z - c.Z;
        float r = radius + margin;
        return dx * dx + dz * dz < r * r && p.Y > c.Y - halfHeight - margin && p.Y < c.Y + halfHeight + margin;
    }

    /// <summary>The sight line from the eye to the head passes through the crown: tested where it comes nearest
    /// the crown's axis seen from above.</summary>
    private static bool Blocks(Vector3 c, float radius, float halfHeight, Vector3 eye, Vector3 head)
    {
        Vector3 d = head - eye;
        float flat = d.X * d.X + d.Z * d.Z;
        float t = flat > 1e-6f ? ((c.X - eye.X) * d.X + (c.Z - eye.Z) * d.Z) / flat : 0f;
        // Only the stretch before the head: a crown behind it hides nothing.
        if (t <= 0f || t >= 1f) return false;
        Vector3 p = eye + d * t;
        float dx = p.X - c.X, dz = p.Z - c.Z;
        return dx * dx + dz * dz < radius * radius && p.Y > c.Y - halfHeight && p.Y < c.Y + halfHeight;
    }
}
