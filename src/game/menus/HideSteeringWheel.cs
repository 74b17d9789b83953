using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>Shows or hides the on-screen steering wheel picture; its object stays active.</summary>
public class HideSteeringWheel : Behaviour
{
    public Image steeringWheelImage = null!;

    private readonly List<Graphic> _parts = new();

    public void SetActive() => Show(true);
    public void SetInactive() => Show(false);

    private void Show(bool on)
    {
        steeringWheelImage.Enabled = on;
        // The spokes drawn over the rim are part of the same picture.
        steeringWheelImage.GameObject.GetComponentsInChildren(_parts, includeInactive: true);
        foreach (Graphic g in _parts)
            if (g != steeringWheelImage) g.Enabled = on;
    }
}
