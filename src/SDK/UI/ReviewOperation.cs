namespace MissingPiece.SDK.UI;

/// <summary>An answer of the review service that arrives later; poll <see cref="IsDone"/> from a frame routine.</summary>
public sealed class ReviewOperation<T>
{
    public bool IsDone { get; private set; }
    public ReviewErrorCode Error { get; private set; }
    public T? Result { get; private set; }

    public void Finish(T? result, ReviewErrorCode error)
    {
        if (IsDone) return;
        Result = result;
        Error = error;
        IsDone = true;
    }
}
