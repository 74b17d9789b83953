namespace TimberHaul.Engine;

/// <summary>What a layer of an animator is playing.</summary>
public readonly struct AnimatorStateInfo
{
    public AnimatorStateInfo(string name, float normalizedTime, float length, bool loop)
    {
        Name = name;
        NormalizedTime = normalizedTime;
        Length = length;
        Loop = loop;
    }

    public string Name { get; }
    /// <summary>0 at the start, 1 at the end; a looping clip keeps counting (2.5 = halfway through the third run).</summary>
    public float NormalizedTime { get; }
    public float Length { get; }
    public bool Loop { get; }
    public bool IsName(string name) => Name == name;
}
