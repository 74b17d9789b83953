/*
 * Checks which renderers, texts and cameras the engine's rendering side picks for a view. Each
 * test builds a new TestWorld first, because Visible and the text test read EngineCore.Current,
 * then makes a camera and a few objects and asks for a collection. No frame is run anywhere here,
 * so results depend on the state at the moment of the query. Objects stay at or near the origin's
 * +Z axis, since the cameras are left unrotated and look that way.
 */
using TimberHaul.Engine;

namespace TimberHaul.Engine.Tests.Rendering;

public class VisibilityTests
{
    /// <summary>
    /// One mesh shared by the tests, while each test makes its own engine, so the mesh has to stay
    /// usable across engines.
    /// </summary>
    private static readonly Mesh s_box = Mesh.Box();

    /// <summary>
    /// Aspect is fixed at 16:9 so that the frustum's side edges, and the x values chosen against
    /// them, don't depend on a window. The tag matters to the Camera.Main test.
    /// </summary>
    private static Camera MakeCamera(float far = 1000f)
    {
        var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = go.AddComponent<Camera>();
        cam.FarClipPlane = far;
        cam.Aspect = 16f / 9f;
        return cam;
    }

    private static MeshRenderer MakeBox(Vector3 position, int layer = 0)
    {
        var go = new GameObject("box") { Layer = layer };
        go.Transform.Position = position;
        return go.AddComponent<MeshRenderer>().Set(s_box, Color.White);
    }

    /// <summary>
    /// Runs a new collection into an empty list on each call, so a test can change one setting and
    /// ask again without leftovers from the earlier answer.
    /// </summary>
    private static bool Visible(Camera cam, MeshRenderer r)
    {
        var list = new List<MeshRenderer>();
        EngineCore.Current.Rendering.CollectVisible(cam, list);
        return list.Contains(r);
    }

    [Theory]
    [InlineData(40f, false, 30f, true)]    // within the layer's distance
    [InlineData(40f, false, 60f, false)]   // beyond it
    [InlineData(0f, false, 600f, true)]    // 0 means the far plane
    [InlineData(0f, false, 1200f, false)]  // and the far plane still holds
    [InlineData(40f, true, 45f, false)]    // spherical: measured straight, so an object off to the side ...
    public void Layer_cull_distance_hides_objects_beyond_it(float layerDistance, bool spherical, float ahead, bool expected)
    {
        new TestWorld();
        Camera cam = MakeCamera();
        cam.LayerCullSpherical = spherical;
        var distances = new float[32];
        // Only layer 9 gets a distance; the other entries stay 0, which leaves layer 0 with the
        // far plane. That makes otherLayer the control: at 60 it is still visible while the box on
        // layer 9 is gone, and at 1200 both are.
        distances[9] = layerDistance;
        cam.LayerCullDistances = distances;
        MeshRenderer onLayer = MakeBox(new Vector3(spherical ? 20f : 0f, 0, ahead), layer: 9);
        MeshRenderer otherLayer = MakeBox(new Vector3(0, 0, ahead), layer: 0);

        Assert.Equal(expected, Visible(cam, onLayer));
        Assert.Equal(ahead < 1000f, Visible(cam, otherLayer));
    }

    [Fact]
    public void Planar_distance_keeps_an_object_off_to_the_side_that_spherical_would_hide()
    {
        new TestWorld();
        Camera cam = MakeCamera();
        cam.LayerCullDistances = [0, 0, 0, 40f];
        // The depth along the view is 38, under the limit of 40, but the straight distance is
        // sqrt(20² + 38²) ≈ 42.9, over it. Only the switch to spherical can change the answer. The
        // array has four entries, just enough to reach layer 3.
        MeshRenderer r = MakeBox(new Vector3(20f, 0, 38f), layer: 3);
        Assert.True(Visible(cam, r));
        cam.LayerCullSpherical = true;
        Assert.False(Visible(cam, r));
    }

    [Theory]
    [InlineData(0f, 0f, -10f, false)]   // behind
    [InlineData(0f, 0f, 10f, true)]     // ahead
    [InlineData(40f, 0f, 10f, false)]   // far outside the right edge
    [InlineData(17f, 0f, 10f, true)]    // just inside the right edge (half width at 10 m ≈ 10.3 m, plus the box)
    [InlineData(0f, 30f, 10f, false)]   // above the top edge
    [InlineData(0f, 0f, 0.1f, true)]    // straddling the near plane
    public void Frustum_culls_what_the_camera_cannot_see(float x, float y, float z, bool expected)
    {
        new TestWorld();
        Camera cam = MakeCamera();
        MeshRenderer r = MakeBox(new Vector3(x, y, z));
        // The x = 17 case needs a wide box: its centre is outside the edge at about 10.3, and for
        // a mesh one unit wide the scale of 14 brings its left side to 17 - 7 = 10, just inside.
        // Culling must therefore go by bounds and not by centre.
        r.Transform.LocalScale = x == 17f ? new Vector3(14f, 1, 1) : Vector3.One;
        Assert.Equal(expected, Visible(cam, r));
    }

    [Fact]
    public void Disabled_renderers_and_inactive_objects_are_not_drawn_and_come_back()
    {
        new TestWorld();
        Camera cam = MakeCamera();
        MeshRenderer r = MakeBox(new Vector3(0, 0, 10));
        r.Enabled = false;
        Assert.False(Visible(cam, r));
        r.Enabled = true;
        r.GameObject.SetActive(false);
        Assert.False(Visible(cam, r));
        r.GameObject.SetActive(true);
        Assert.True(Visible(cam, r));
    }

    [Fact]
    public void Copies_of_a_prefab_are_drawn_and_keep_their_settings()
    {
        new TestWorld();
        var prefab = GameObject.CreatePrefab("car");
        prefab.Layer = 8;
        prefab.AddComponent<MeshRenderer>().Set(s_box, Color.Red);
        var camPrefab = GameObject.CreatePrefab("cam");
        var camTemplate = camPrefab.AddComponent<Camera>();
        camTemplate.LayerCullDistances = [0, 0, 0, 0, 0, 0, 0, 0, 50f];
        // A prefab's components must not register with rendering, or the templates themselves
        // would be drawn.
        Assert.Empty(EngineCore.Current.Rendering.MeshRenderers);

        Camera cam = GameObject.Instantiate(camPrefab).GetComponent<Camera>()!;
        Assert.Equal(50f, cam.CullDistanceFor(8));
        // The copy needs its own array; a shared one would let a change to one camera's distances
        // reach the template and its other copies.
        Assert.NotSame(camTemplate.LayerCullDistances, cam.LayerCullDistances);
        // Layer 8 is cut at 50, so the copy at 20 shows and the one at 80 doesn't. This also
        // proves that the layer was copied from the prefab.
        GameObject near = GameObject.Instantiate(prefab, new Vector3(0, 0, 20), Quaternion.Identity);
        GameObject far = GameObject.Instantiate(prefab, new Vector3(0, 0, 80), Quaternion.Identity);
        Assert.True(Visible(cam, near.GetComponent<MeshRenderer>()!));
        Assert.False(Visible(cam, far.GetComponent<MeshRenderer>()!));
        Assert.Equal(Color.Red, near.GetComponent<MeshRenderer>()!.Color);

        GameObject.DestroyImmediate(near);
        // Destroying the near copy must unregister it at once; the single renderer left belongs to
        // the far copy.
        Assert.Single(EngineCore.Current.Rendering.MeshRenderers);
    }

    [Fact]
    public void Main_camera_prefers_the_tag_then_the_first_enabled()
    {
        new TestWorld();
        var other = new GameObject("other").AddComponent<Camera>();
        Assert.Same(other, Camera.Main);
        // Created second, so it can win only by its tag. Once disabled, it loses to the untagged
        // camera again.
        Camera main = MakeCamera();
        Assert.Same(main, Camera.Main);
        main.Enabled = false;
        Assert.Same(other, Camera.Main);
    }

    [Fact]
    public void Interpolated_pose_of_a_body_moves_its_visual_children()
    {
        var w = new TestWorld();
        Camera cam = MakeCamera();
        var body = new GameObject("body");
        body.Transform.Position = new Vector3(0, 0, 10);
        MeshRenderer child = MakeBox(Vector3.Zero);
        child.Transform.SetParent(body.Transform, false);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        // As the physics answers: for the body and for anything hanging from it.
        w.Engine.Rendering.RenderPose = (Transform t, out Vector3 p, out Quaternion q) =>
        {
            var bodyAt = new Vector3(0, 2, 10);
            Quaternion bodyTurn = Quat.Euler(0, 90, 0);
            Transform b = body.Transform;
            // Takes t's offset from the body back into the body's own axes, then applies the new
            // turn and position. For the child, (1, 0, 0) turns to (0, 0, -1) and lands on (0, 2,
            // 9).
            p = bodyAt + bodyTurn.Rotate(Quaternion.Inverse(b.Rotation).Rotate(t.Position - b.Position));
            q = bodyTurn * Quaternion.Inverse(b.Rotation) * t.Rotation;
            // Walks up the parents so that only the body and its descendants report a pose.
            // Others, such as the camera, get false, though the out values are already filled in.
            for (Transform? x = t; x != null; x = x.Parent)
                if (x == b) return true;
            return false;
        };
        Assert.True(Visible(cam, child));
        // Local +X of a body yawed 90° points to world -Z.
        Vector3 at = child.RenderMatrix.Translation;
        Assert.True(Vector3.Distance(new Vector3(0, 2, 9), at) < 1e-4f, at.ToString());

        // Without the callback, the child must return to its plain transform pose, (0, 0, 10) plus
        // (1, 0, 0).
        w.Engine.Rendering.RenderPose = null;
        Assert.True(Visible(cam, child));
        Assert.True(Vector3.Distance(new Vector3(1, 0, 10), child.RenderMatrix.Translation) < 1e-4f);
    }

    [Fact]
    public void Texts_draw_in_sorting_order_then_far_to_near()
    {
        new TestWorld();
        Camera cam = MakeCamera();
        TextMesh T(string s, float z, int order)
        {
            var go = new GameObject(s);
            go.Transform.Position = new Vector3(0, 0, z);
            var t = go.AddComponent<TextMesh>();
            t.Text = s;
            t.SortingOrder = order;
            return t;
        }
        T("near", 5, 0);
        T("far", 50, 0);
        // Same depth as "near", so only the sorting order of 10 can put it last. "near" is created
        // before "far" so that creation order can't pass for depth order.
        T("popup", 5, 10);
        var hidden = T("faded", 8, 0);
        // Fully transparent text is expected to be left out of the list, not just drawn invisibly.
        hidden.Color = Color.White.WithAlpha(0f);
        var list = new List<TextMesh>();
        EngineCore.Current.Rendering.CollectVisibleTexts(cam, list);
        Assert.Equal(["far", "near", "popup"], list.Select(t => t.Text));
    }
}
