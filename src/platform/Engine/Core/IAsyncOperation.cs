namespace TimberHaul.Engine;

/// <summary>Something a routine can wait on that finishes by itself, such as a download.</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }
}
