/*
 * Show places and activates a pooled text, then cr_Flash animates it frame by frame and hands the
 * object back to MonoPull under "Popup", the name GameManager.Popup takes it by.
 */
using System.Collections;
using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>A floating text over the truck: rises, faces the camera, fades, goes back to the pool.</summary>
public class InGamePopup : Behaviour
{
    public TextMesh text = null!;
    public float TTL = 2f;
    public float speed = 1f;
    public float fade_time = 1.0f;
    private Color color;
    private float special_ttl;

    public void Show(Vector3 point, Color col, string val, float ttl)
    {
        GameObject.SetActive(true);
        Transform.Position = point;
        text.Color = col;
        text.Text = val;
        color = col;
        // Zero selects the default TTL, which is what GameManager.Popup passes.
        special_ttl = ttl == 0f ? TTL : ttl;
        StartCoroutine("cr_Flash");
        text.SortingOrder = 10;
    }

    public IEnumerator cr_Flash()
    {
        float t = 0f;
        Color c = color;
        while (t < special_ttl)
        {
            yield return null;
            Camera? cam = Camera.Main;
            if (cam != null)
            {
                Transform.LookAt(cam.Transform.Position);
                // Keeps only the yaw, so the text stays upright, and turns it half round from the
                // LookAt direction.
                Transform.EulerAngles = new Vector3(0f, Transform.EulerAngles.Y + 180f, 0f);
            }
            t += Time.DeltaTime;
            Transform.Translate(Vec.Up * (speed * Time.DeltaTime), Space.Self);
            // With a life of 2 and fade_time 1, alpha is 1 until t = 1, then 0.5 at t = 1.5.
            float alpha = t < special_ttl - fade_time ? 1f : (special_ttl - t) / fade_time;
            text.Color = new Color(c.R, c.G, c.B, alpha);
        }
        MonoPull.Instance!.Return(GameObject, "Popup");
    }
}
