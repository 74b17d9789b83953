namespace TimberHaul.Engine;

/// <summary>A named state of an animator layer: the clip it plays and its own speed factor.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, AnimationClip? clip, float speed, int layer)
    {
        Name = name;
        Clip = clip;
        Speed = speed;
        Layer = layer;
    }

    public string Name { get; }
    public AnimationClip? Clip { get; }
    public float Speed { get; set; }
    public int Layer { get; }
    public float Length => Clip?.Length ?? 0f;
}
