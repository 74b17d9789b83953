using System.Collections;

namespace TimberHaul.Engine;

/// <summary>A started routine, as its starter holds it: stop it with it, yield it to wait for its end, read
/// <see cref="Finished"/>. It is the one object a start makes besides the routine's own enumerator; waiting and
/// resuming make none (the first nested enumerator adds a small stack, once).</summary>
public sealed class Routine : IAsyncOperation
{
    internal readonly Behaviour Owner;
    /// <summary>The enumerator running now; the ones it was nested in wait below it.</summary>
    internal IEnumerator Top;
    private Stack<IEnumerator>? _outer;
    internal WaitKind Kind;
    internal double Due;
    internal long ResumeAfter;
    internal Wait.UntilWait? Until;
    internal IAsyncOperation? Awaited;
    internal bool WarnedUnknownYield;

    internal Routine(Behaviour owner, IEnumerator body, string? name)
    {
        Owner = owner;
        Name = name;
        Top = body;
    }

    public string? Name { get; }
    public bool Finished { get; internal set; }
    bool IAsyncOperation.IsDone => Finished;

    internal void PushNested(IEnumerator nested)
    {
        (_outer ??= new Stack<IEnumerator>()).Push(Top);
        Top = nested;
    }

    /// <summary>Back to the enclosing enumerator; false when the body itself has ended.</summary>
    internal bool PopNested()
    {
        if (_outer == null || !_outer.TryPop(out IEnumerator? outer)) return false;
        Top = outer;
        return true;
    }
}
